using System.Collections;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace VelkorAssets.Networking;

/// <summary>
/// Holds the game behind a no-internet panel while the connection detector finds the internet unusable,
/// and gives the time scale back when it returns. Inert until <see cref="CheckInternetLoop"/> is started.
/// </summary>
public class InternetChecker : Behaviour
{
    public GameObject? NoInternetPanel;
    public float UserTimeScale;
    public bool TimeScaleRegistered;
    public Coroutine? noInternetRoutine;
    /// <summary>The panel's line that says what to check on a computer.</summary>
    public Text? SettingsHint;

    /// <summary>The setting ("true"/"false") that starts the pause-while-offline loop in the game scene.</summary>
    public const string PauseWhenOfflineSetting = "pause_when_offline";

    public const string WifiHint = "Wi-Fi: check that Wi-Fi is on and connected in your computer's network settings.";
    public const string DataHint = "Cable or mobile data: check the cable, the modem or the tethered phone.";

    static ConnectionDetector? Detector => ConnectionDetector.Main;

    public IEnumerator CheckInternetLoop()
    {
        yield return new WaitForSeconds(5f);
        while (true)
        {
            // Without a detector nobody can say the internet is gone, so the game is never held.
            yield return new WaitUntil(() => Detector is { Available: false });
            if (NoInternetPanel.Exists()) NoInternetPanel!.SetActive(true);
            if (!TimeScaleRegistered)
            {
                UserTimeScale = Time.timeScale;
                TimeScaleRegistered = true;
            }
            noInternetRoutine ??= StartCoroutine(WaitForInternetConnection());
            Time.timeScale = 0f;
            yield return null;
        }
    }

    IEnumerator WaitForInternetConnection()
    {
        yield return new WaitUntil(() => Detector is not { Available: false });
        if (NoInternetPanel.Exists()) NoInternetPanel!.SetActive(false);
        if (TimeScaleRegistered) Time.timeScale = UserTimeScale;
        noInternetRoutine = null;
        TimeScaleRegistered = false;
    }

    /// <summary>There are no phone settings screens on a computer: nothing is opened, the panel says what to check.</summary>
    public void OpenWifiSettingsScreen(bool isWifi)
    {
        Debug.LogWarning("Wi-Fi settings can only be opened on Android devices.", this);
        if (SettingsHint is not null) SettingsHint.text = isWifi ? WifiHint : DataHint;
    }
}
