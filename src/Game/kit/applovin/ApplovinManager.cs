/*
 * Guards access to the ad network. Start launches one coroutine that checks memory, waits for a
 * connection, starts the SDK and then serves the request queue for as long as it runs. Public load
 * methods either call their format component at once or put themselves in the queue, while display
 * methods never queue, except for banners. Format components call back into this class for delayed
 * reloads, for the flags that block app-open ads, and for revenue reports.
 */
using System.Collections;
using System.Globalization;
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.Firebase;
using VelkorAssets.Networking;

namespace VelkorAssets.AppLovin;

/// <summary>
/// The first ad network: decides whether it may be used (memory, SDK start-up, connectivity), defers
/// load requests made while it may not and replays them in order, and exposes availability and display
/// of its format components (children of this object). Callbacks run straight from the SDK's events.
/// </summary>
public class ApplovinManager : Behaviour
{
    /// <summary>Below this much system memory (MB) the network is never started.</summary>
    public const int MinimumMemoryMb = 1100;

    /// <summary>
    /// Read once in Awake, so a later change has no effect on the running queue.
    /// </summary>
    public float _delayBetweenLoadRequests = 1f;
    public readonly GameEvent _onAdNotAvailable = new();

    static ApplovinManager? main;
    public static ApplovinManager? Main => main;

    public AppLovinInitialization? _appLovinInit;
    public BannerrAd? _bannerAd;
    public InterstitialAd? _interstitialAd;
    public RewardedAd? _rewardedAd;
    public AppOpenAd? _appOpenAd;

    /// <summary>
    /// While either is true, app-open ads are held back through CanShowAppOpenAd.
    /// </summary>
    public bool RewardedAdActive, InterstitialAdActive;
    public bool _initialized;
    /// <summary>
    /// Holds whole calls, arguments included. Only the StartUp loop takes entries out.
    /// </summary>
    readonly Queue<Action> _adLoadRequests = new();
    CustomYieldInstruction _waitForLoadRequest = null!;
    WaitForSeconds _loadRequestDelay = null!;

    public bool CanShowAd => _initialized;
    /// <summary>
    /// Stricter than CanShowAd: loading also needs a live connection, while an ad already loaded
    /// can be shown without one.
    /// </summary>
    public bool CanLoadAd => ConnectionDetector.Main is { Available: true } && _initialized;
    public bool CanShowAppOpenAd => !RewardedAdActive && !InterstitialAdActive;
    /// <summary>Requests waiting for the network (tests, diagnostics).</summary>
    public int PendingRequests => _adLoadRequests.Count;

    protected override void Awake()
    {
        // An instance that is refused the claim stops here, leaving its components unset; Start
        // then skips StartUp for it.
        if (!SingleInstance.Claim(ref main, this)) return;
        // The true argument includes inactive children, so a disabled format object is still
        // found.
        _appLovinInit = GetComponentInChildren<AppLovinInitialization>(true);
        _bannerAd = GetComponentInChildren<BannerrAd>(true);
        _interstitialAd = GetComponentInChildren<InterstitialAd>(true);
        _rewardedAd = GetComponentInChildren<RewardedAd>(true);
        _appOpenAd = GetComponentInChildren<AppOpenAd>(true);
        // Tests the live count, so the loop can reuse one instance for every wait.
        _waitForLoadRequest = new WaitWhile(() => _adLoadRequests.Count == 0);
        _loadRequestDelay = new WaitForSeconds(_delayBetweenLoadRequests);
        // The SDK has no frame of its own; this lets it report a show with nothing ready after
        // ShowAd has returned rather than inside it.
        ApplovinSdk.Current.Defer = a => Invoke(a, 0f);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref main, this);
    }

    protected override void Start()
    {
        if (Main == this) StartCoroutine(StartUp());
    }

    IEnumerator StartUp()
    {
        // 1099 MB stops here and 1100 MB goes on. After a stop _initialized stays false, so loads
        // only queue and displays start no ad.
        if (SystemInfo.systemMemorySize < MinimumMemoryMb)
        {
            Debug.Log($"Applovin - {SystemInfo.systemMemorySize} MB of memory is below {MinimumMemoryMb} MB; the network stays off", this);
            yield break;
        }
        yield return WaitForConnection();
        if (_appLovinInit is null)
        {
            Debug.LogWarning("Applovin - no initialisation component; the network stays off", this);
            yield break;
        }
        // The flag is set in the callback, which Init runs before it starts the designer's
        // actions, so those actions can already load when a connection exists.
        _appLovinInit.Init(() => _initialized = true);
        yield return new WaitUntil(() => _initialized);
        while (true)
        {
            yield return _waitForLoadRequest;
            // The connection may have dropped while the queue was empty, so it is awaited again
            // before a request is taken out.
            yield return WaitForConnection();
            // Removed before it runs: a request that finds the network unavailable again adds
            // itself at the end instead of blocking the head. The queue cannot be empty here,
            // since nothing else dequeues.
            var request = _adLoadRequests.Dequeue();
            // An exception escaping here would end the coroutine and leave all later requests
            // waiting. The failed request itself is not repeated.
            try { request(); } catch (Exception e) { Debug.LogException(e, this); }
            // Spaces the requests out: with the default of 1 second, three queued loads start
            // about one second apart.
            yield return _loadRequestDelay;
        }
    }

    static CustomYieldInstruction WaitForConnection()
        => ConnectionDetector.Main?.WaitForConnection ?? new WaitUntil(() => ConnectionDetector.Main is { Available: true });

    /// <summary>True when the call may go on now; otherwise the same call waits in the queue.</summary>
    bool Deferred(Action again)
    {
        // Only the network state is tested, not the queue length, so a call that may load now runs
        // ahead of requests still queued.
        if (CanLoadAd) return false;
        _adLoadRequests.Enqueue(again);
        return true;
    }

    // --- loads -----------------------------------------------------------------------------------

    public void LoadInterstitialAd(int adIndex, Action? onLoadSuccess = null, Action? onLoadFail = null)
    {
        // Deferred must be tested first. A missing component then drops the request only once the
        // network may load.
        if (Deferred(() => LoadInterstitialAd(adIndex, onLoadSuccess, onLoadFail)) || _interstitialAd is null) return;
        // -1 starts the auto rotation, which takes no callbacks; they reach the format only with a
        // fixed index, where a failed load is also retried.
        if (adIndex == -1) _interstitialAd.LoadInterstitialAdAuto();
        else _interstitialAd.LoadInterstitialAd(adIndex, true, onLoadSuccess, onLoadFail);
    }

    public void LoadRewardedAd(int adIndex, Action? onLoadSuccess = null, Action? onLoadFail = null)
    {
        if (Deferred(() => LoadRewardedAd(adIndex, onLoadSuccess, onLoadFail)) || _rewardedAd is null) return;
        if (adIndex == -1) _rewardedAd.LoadRewardedAdAuto();
        else _rewardedAd.LoadRewardedAd(adIndex, true, onLoadSuccess, onLoadFail);
    }

    public void LoadAppOpenAd(int adIndex, bool reloadAppOpenAdOnLoadFail, bool reloadAppOpenAdOnComplete, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
    {
        // The queued lambda repeats the call with the same arguments, so the replay passes through
        // this test again.
        if (Deferred(() => LoadAppOpenAd(adIndex, reloadAppOpenAdOnLoadFail, reloadAppOpenAdOnComplete, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail))
            || _appOpenAd is null) return;
        if (adIndex == -1) _appOpenAd.LoadAppOpenAdAuto();
        else _appOpenAd.LoadAppOpenAd(adIndex, reloadAppOpenAdOnLoadFail, reloadAppOpenAdOnComplete, onLoadSuccess, onLoadFail, onViewSuccess, onViewFail, onAdClose);
    }

    // The designer's start-up actions call these (a parameterless event cannot pass arguments).
    public void LoadInterstitialAdAuto() => LoadInterstitialAd(-1);
    public void LoadRewardedAdAuto() => LoadRewardedAd(-1);
    public void LoadAppOpenAdAuto() => LoadAppOpenAd(-1, false, false);

    // --- displays --------------------------------------------------------------------------------

    public void DisplayInterstitialAd(int adIndex, bool reload, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
    {
        if (_interstitialAd is null || !_initialized) return;
        // The reward is granted from this last callback, after the caller's close action, and does
        // not depend on a reward event.
        _interstitialAd.ShowInterstitialAd(adIndex, reload, onViewSuccess, onViewFail, () =>
        {
            onAdClose?.Invoke();
            onRewardGranted?.Invoke();
        });
    }

    public void DisplayRewardedAd(int adIndex, int fallbackAdIndex, bool reload, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
    {
        // Availability is checked up front, so an unavailable ad raises the shared event and none
        // of the caller's callbacks. A negative index asks about the last loaded unit.
        if (!_initialized || _rewardedAd is null || !_rewardedAd.IsAdAvailable(adIndex))
        {
            _onAdNotAvailable.Invoke();
            return;
        }
        _rewardedAd.ShowRewardedAd(adIndex, reload, onViewSuccess, onViewFail, onAdClose, onRewardGranted);
    }

    public void ShowAppOpenAd() => _appOpenAd?.ShowAppOpenAd();

    public bool IsInterstitialAvailable(int index) => _interstitialAd is not null && _interstitialAd.IsAdAvailable(index);
    public bool IsRewardedAvailable(int index) => _rewardedAd is not null && _rewardedAd.IsAdAvailable(index);

    // --- banners ---------------------------------------------------------------------------------

    public void LoadBannerAd(int adIndex, Action? onLoadSuccess = null, Action? onLoadFail = null)
    {
        if (Deferred(() => LoadBannerAd(adIndex, onLoadSuccess, onLoadFail))) return;
        _bannerAd?.LoadBannerAd(adIndex, onLoadSuccess, onLoadFail);
    }

    public void DisplayBannerAd(int adIndex)
    {
        // Showing and destroying queue like loading, so a load, show and destroy requested while
        // offline are replayed in that order.
        if (Deferred(() => DisplayBannerAd(adIndex))) return;
        _bannerAd?.ShowBannerAd(adIndex);
    }

    public void DestroyBannerAd(int adIndex)
    {
        if (Deferred(() => DestroyBannerAd(adIndex))) return;
        _bannerAd?.DestroyBannerAd(adIndex);
    }

    /// <summary>
    /// Acts at once and is never queued; the app-open format relies on this to hide banners right
    /// before its ad.
    /// </summary>
    public void ToggleBannerAd(int adIndex, bool show) => _bannerAd?.ToggleBannerAd(adIndex, show);

    public void ShowBannerAdIfAvailable(int adIndex)
    {
        // Unlike DisplayBannerAd, this drops the request when the banner is not ready.
        if (_bannerAd is not null && _bannerAd.IsAdAvailable(adIndex)) _bannerAd.ToggleBannerAd(adIndex, true);
    }

    public void HideBannerAd(int adIndex) => _bannerAd?.ToggleBannerAd(adIndex, false);

    // --- retries ---------------------------------------------------------------------------------

    /// <summary>After <paramref name="reloadDelay"/> game seconds: reload now if the network may load, else queue it and say so.</summary>
    public Coroutine? ReloadAd(float reloadDelay, Action reloadMethod, Action? noConnectionCallback)
        => StartCoroutine(ReloadRoutine(reloadDelay, reloadMethod, noConnectionCallback));

    IEnumerator ReloadRoutine(float delay, Action reloadMethod, Action? noConnection)
    {
        yield return new WaitForSeconds(delay);
        // Tested after the delay, because the connection may have changed during it.
        if (CanLoadAd) reloadMethod();
        else
        {
            // Once queued, the reload is out of reach of StopReloading, which only stops the
            // waiting coroutine.
            _adLoadRequests.Enqueue(reloadMethod);
            noConnection?.Invoke();
        }
    }

    public void StopReloading(Coroutine? handle)
    {
        // Accepts null, so callers can pass a handle that was never set.
        if (handle is not null) StopCoroutine(handle);
    }

    // --- revenue ---------------------------------------------------------------------------------

    /// <summary>
    /// One paid impression: the six-parameter analytics event ("ad_impression", or "ad_impression_max"
    /// when the second network served it through this one), then the attribution tracker.
    /// </summary>
    public static void ReportRevenue(AdFormat format, string unitId, string networkName, AdValue value, SandboxAd? ad, EngineObject sender)
    {
        // Amounts arrive in millionths: 12500 becomes 0.0125. The value is written below in the
        // invariant culture, so it has a decimal point on every device.
        double revenue = value.ValueMicros / 1_000_000.0;
        string adFormat = format.ToString();
        var parameters = new Dictionary<string, string>
        {
            ["ad_platform"] = "AppLovin",
            ["ad_source"] = networkName,
            ["ad_unit_name"] = unitId,
            ["ad_format"] = adFormat,
            ["value"] = revenue.ToString("R", CultureInfo.InvariantCulture),
            ["currency"] = "USD",
        };
        // Ignores case, so "admob" anywhere in the source name counts. It only selects the event
        // name and log texts; the attribution tracker below is called in both cases.
        bool admobServed = networkName.Contains("AdMob", StringComparison.OrdinalIgnoreCase);
        if (admobServed)
        {
            FirebaseManager.Main?.LogEvent("ad_impression_max", parameters);
            Debug.Log(adFormat + "*****Data Not Posted As Current Network Serving Ad Under Applovin*****" + networkName, sender);
        }
        else
        {
            FirebaseManager.Main?.LogEvent("ad_impression", parameters);
            Debug.Log(adFormat + "*****Data Posted Sucessfully As Current Network Serving Ad Under Applovin*****" + networkName, sender);
        }
        if (format == AdFormat.Interstitial) Debug.Log(admobServed ? "Interstitial Experiment Else" : "Interstitial Experiment if", sender);
        // Banner revenue arrives without an ad object, so the banner is looked up by unit id; if
        // it has been destroyed by then, no attribution is sent.
        if (ad is not null) SolarEngineManager.trackMaxImpression(ad, value);
        else if (ApplovinSdk.Current.Banner(unitId) is { } banner) SolarEngineManager.trackMaxImpression(banner, value);
    }
}
