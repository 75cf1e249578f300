using System.Globalization;
using Rollout.Engine;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// Asks for an interstitial when the menu has sat untouched for the remote idle time, and again after
/// each further idle period while the menu stays open. A touch starts the count again.
/// </summary>
public class TouchDetection : Behaviour
{
    public const string IdleAdTimerKey = "IdleAdTimer";

    public GameObject? Menu;
    public float touchCooldown = 30f;
    public float timer;

    public int IdleAdReceived
    {
        get => Prefs.GetInt(PrefsManager.IDLE_AD_RECEIVED, 0);
        set => Prefs.SetInt(PrefsManager.IDLE_AD_RECEIVED, value);
    }

    protected override void Start()
    {
        long remote = FirebaseManager.Main?.GetLong(IdleAdTimerKey) ?? 0L;
        // A missing or zero idle time would ask for an ad every frame; keep the built-in period instead.
        if (remote > 0) touchCooldown = remote;
        else Debug.LogWarning($"Remote \"{IdleAdTimerKey}\" is missing or not positive ({remote}); the idle ad waits {touchCooldown} s", this);
    }

    protected override void Update()
    {
        if (Menu is null || !Menu || !Menu.activeInHierarchy)
        {
            timer = 0f;
            return;
        }
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began) timer = 0f;
        timer += Time.deltaTime;
        if (timer >= touchCooldown)
        {
            Debug.Log("Idle Ad Called");
            FallbackAdsManager.Instance?.ShowInterstitial(onAdOpen: OnIdleAdOpened);
            timer = 0f;
        }
    }

    /// <summary>The idle interstitial opened: count it and report the running total.</summary>
    public void OnIdleAdOpened()
    {
        var store = FirebaseManager.Main;
        store?.LogEvent("Idle_Interstitial_Showed");
        IdleAdReceived += 1;
        store?.LogEvent(string.Format(CultureInfo.InvariantCulture, "Idle_Interstitial_{0}_Showed", IdleAdReceived));
    }
}
