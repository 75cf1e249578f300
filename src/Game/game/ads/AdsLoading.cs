using System.Collections;
using Classic;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;
using VelkorAssets.Networking;

namespace VelkorAssets.AdMob;

/// <summary>
/// The overlay that tells the player an ad is loading or that there is no internet. The component sits
/// on an object that stays active (its wait for the network must keep running); the dimmed backdrop, the
/// loading card, the wait indicator and the no-internet panel are the objects it shows and hides.
/// </summary>
public class AdsLoading : Behaviour
{
    public float _noRewardedDuration = 1.5f;
    /// <summary>The "no ad / ads are loading" card; its copies are made from <see cref="_noRewardedTemplate"/>.</summary>
    public GameObject? _noRewarded;
    public GameObject? _noInternet;
    public GameObject? _wait;
    /// <summary>The dimmed backdrop behind the loading card and the wait indicator.</summary>
    public GameObject? _overlay;
    public Prefab? _noRewardedTemplate;
    /// <summary>Where copies of the card are put (the overlay's canvas).</summary>
    public Transform? _popupParent;
    /// <summary>The no-internet panel's line that says what to check on a computer.</summary>
    public Text? _settingsHint;
    public bool _isDisplayingLoading;
    public bool _isDisplayingWait;
    public Coroutine? noInternetRoutine;

    public const string CopyText = "Ads are loading..";

    static bool Reachable => ConnectionDetector.Main is { InternetReachable: true };

    public void DisplayLoading()
    {
        if (_isDisplayingLoading) return;
        _isDisplayingLoading = true;
        Show(_overlay, true);
        Show(_noRewarded, true);
        Invoke(HideLoading, _noRewardedDuration);
    }

    public void HideLoading()
    {
        Show(_overlay, false);
        Show(_noRewarded, false);
        _isDisplayingLoading = false;
    }

    public void DisplayWait()
    {
        if (_isDisplayingWait) return;
        _isDisplayingWait = true;
        Show(_overlay, true);
        Show(_wait, true);
    }

    public void HideWait()
    {
        Show(_overlay, false);
        Show(_wait, false);
        _isDisplayingWait = false;
    }

    public void OnAdNotAvailable()
    {
        if (Reachable)
        {
            if (_noRewardedTemplate is null) return;
            var copy = Instantiate(_noRewardedTemplate, _popupParent ?? transform);
            copy.SetActive(true);
            if (copy.GetComponentInChildren<Text>() is { } label) label.text = CopyText;
            Destroy(copy, 1.25f);
            return;
        }
        Show(_noInternet, true);
        FirebaseManager.Main?.LogEvent("no_internet_visit", this);
        if (noInternetRoutine is not null) StopCoroutine(noInternetRoutine);
        noInternetRoutine = StartCoroutine(WaitForInternet());
    }

    IEnumerator WaitForInternet()
    {
        yield return new WaitUntil(() => Reachable);
        FirebaseManager.Main?.LogEvent("internet_connected", this);
        Show(_noInternet, false);
        noInternetRoutine = null;
    }

    public void NotInternetClose() => Show(_noInternet, false);

    /// <summary>There are no phone settings screens on a computer: nothing is opened, the panel says what to check.</summary>
    public void OpenWifiSettingsScreen(bool isWifi)
    {
        Debug.LogWarning("Wi-Fi settings can only be opened on Android devices.", this);
        if (_settingsHint is not null) _settingsHint.text = isWifi ? InternetChecker.WifiHint : InternetChecker.DataHint;
    }

    static void Show(GameObject? o, bool on)
    {
        if (o.Exists() && o!.activeSelf != on) o.SetActive(on);
    }
}
