/*
 * Puts a gate in front of the ad format components. A public call first checks that its component
 * was found, then CanShowAd; the load calls, DisplayBannerAd and DestroyBannerAd are queued as
 * closures when the gate is shut, while full-screen displays are dropped or reported as
 * unavailable. Awake must win the single-instance claim before Start launches StartUp, the
 * coroutine that waits for connectivity, consent and SDK initialisation and then drains the queue
 * at a fixed pace. A second queue, filled by BroadcastAdResult and emptied in Update, carries
 * callbacks into a later frame. The two queues are separate: the first waits for ads to become
 * usable, the second only for the next frame.
 */
using System.Collections;
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.Networking;

namespace VelkorAssets.AdMob;

/// <summary>
/// The AdMob side of the ad layer. Owns the five format components (its children), decides whether AdMob
/// may be used at all (memory, connectivity, consent, initialisation), keeps load requests made while it
/// may not in a queue that is replayed once it may, and publishes one record of hooks per format.
/// Every result of the format components reaches its receivers one frame later, through
/// <see cref="BroadcastAdResult"/>.
/// </summary>
public class AdManager : Behaviour
{
    /// <summary>Nine parameterless hooks per ad format.</summary>
    public class AdEvents
    {
        public GameEvent OnAdRequested { get; set; } = new();
        public GameEvent OnAdLoadSuccess { get; set; } = new();
        public GameEvent OnAdLoadFail { get; set; } = new();
        /// <summary>
        /// Raised directly by the full-screen Display and Instant methods before they check
        /// availability, so it counts attempts, including those where no ad can be shown. It does
        /// not pass through BroadcastAdResult and therefore fires in the caller's own frame.
        /// </summary>
        public GameEvent OnAdCalled { get; set; } = new();
        public GameEvent OnAdOpen { get; set; } = new();
        public GameEvent OnAdClose { get; set; } = new();
        public GameEvent OnAdViewSuccess { get; set; } = new();
        public GameEvent OnAdViewFail { get; set; } = new();
        public GameEvent OnRewardGranted { get; set; } = new();
    }

    /// <summary>The network name this side serves on the sandbox.</summary>
    public const string NetworkName = "admob";

    /// <summary>
    /// Compared with the system memory size in MemoryTooLow. At the default of 0 no device falls
    /// below the limit, so the check only bites once a value is set.
    /// </summary>
    public int _minimumRamRequired;
    /// <summary>
    /// Pause in game seconds after each replayed request. With 0.5, three queued loads start at
    /// about 0, 0.5 and 1 second after the replay begins. Awake builds the wait object from it
    /// once, so a later change has no effect on this instance.
    /// </summary>
    public float _loadRequestsDelay = 0.5f;
    /// <summary>
    /// Raised only for the rewarded and rewarded interstitial formats, when a requested ad cannot
    /// be loaded or shown; the interstitial methods leave it alone.
    /// </summary>
    public readonly GameEvent _onAdNotAvailable = new();
    /// <summary>
    /// Opens a pair with _onInstantAdFinished: the Instant methods raise it only once CanShowAd has
    /// passed, and the closing event then follows on load failure, close or view failure. A
    /// listener can put up a loading screen on the first and remove it on the second.
    /// </summary>
    public readonly GameEvent _onInstantAdLoading = new();
    public readonly GameEvent _onInstantAdFinished = new();

    /// <summary>
    /// Set by the claim in Awake and cleared in OnDestroy by the holder alone, so Main can be null
    /// before start-up and after teardown.
    /// </summary>
    static AdManager? main;
    public static AdManager? Main => main;

    /// <summary>
    /// Filled in Awake from the children, inactive ones included. A format whose component is
    /// absent stays null, and its public methods then return without running any callback.
    /// </summary>
    AdMobInitialization? _adMobInit;
    BannerAd? _bannerAd;
    InterstitiallAd? _interstitiallAd;
    RewardeddAd? _rewardeddAd;
    InterstitialRewardedAd? _interstitialRewardedAd;
    AppOpenedAd? _appOpenedAd;

    /// <summary>
    /// This class only reads these flags, in CanShowAppOpenAd. Code that sets one must clear it
    /// again when the ad ends, or returning to the foreground will keep skipping the app-open ad.
    /// </summary>
    public bool RewardedAdActive, InterstitialAdActive, RewardedInterstitialAdActive;

    /// <summary>
    /// Turned true by the callback given to AdMobInitialization.Init and not reset here, so a lost
    /// connection closes CanShowAd only through the detector and a reconnect does not initialise
    /// again.
    /// </summary>
    bool _initialized;
    bool _gdprConcluded;

    public AdEvents BannerAdEvents { get; set; } = new();
    public AdEvents InterstitialAdEvents { get; set; } = new();
    public AdEvents RewardedAdEvents { get; set; } = new();
    public AdEvents RewardedInterstitialAdEvents { get; set; } = new();
    public AdEvents AppOpenAdEvents { get; set; } = new();

    WaitForSeconds _adRequestWait = null!;
    WaitUntil _waitForInitialization = null!;
    /// <summary>
    /// Filled by Deferred and ReloadRoutine, drained only by StartUp, first in first out. The order
    /// matters: a banner displayed and then destroyed while offline must be replayed in that same
    /// sequence.
    /// </summary>
    readonly Queue<Action> _adLoadRequests = new();

    /// <summary>The SDK's main-thread executor: each action runs in the first frame update after the one it was handed over in.</summary>
    readonly Queue<(int frame, Action action)> _mainThreadActions = new();

    /// <summary>
    /// The other network's part in the app-open and banner rules. The AppLovin side sets these: whether it
    /// has no full-screen ad of its own up, and showing or hiding its banners.
    /// </summary>
    public static Func<bool> OtherNetworkCanShowAppOpenAd = () => true;
    /// <summary>
    /// True shows the other network's banners and false hides them. The default does nothing, so
    /// the app-open code can call it before the other side has set its own delegate.
    /// </summary>
    public static Action<bool> OtherNetworkBanners = _ => { };

    /// <summary>
    /// Created on the first read of Network and kept, so later reads, such as those of the
    /// initialisation component and the app-open subscription, get the same object from this
    /// manager.
    /// </summary>
    SandboxAdNetwork? _network;
    /// <summary>This side's sandbox network, with the game's settings as overrides.</summary>
    public SandboxAdNetwork Network => _network ??= SandboxAdNetwork.Get(NetworkName, GameSettings.Get);

    /// <summary>
    /// Needs both halves: a detector that exists and reports a connection, and a finished
    /// initialisation. A null detector fails the pattern and gives false instead of throwing. It is
    /// evaluated afresh on every read, so the answer can change between a request and its reload.
    /// </summary>
    public bool CanShowAd => ConnectionDetector.Main is { Available: true } && _initialized;
    public bool CanShowAppOpenAd => !RewardedAdActive && !InterstitialAdActive && !RewardedInterstitialAdActive;
    /// <summary>
    /// Gives 0 when there is no rewarded component, which cannot be told apart from the first
    /// unit's index.
    /// </summary>
    public int LastRewardedAdIndex => _rewardeddAd is null ? 0 : _rewardeddAd._lastAdIndex;
    public bool Initialized => _initialized;
    public bool GdprConcluded => _gdprConcluded;
    /// <summary>The device has less memory than AdMob needs: it is never initialised.</summary>
    public bool MemoryTooLow => SystemInfo.systemMemorySize < _minimumRamRequired;
    /// <summary>Deferred requests waiting for connectivity (tests).</summary>
    public int PendingRequests => _adLoadRequests.Count;

    public AdMobInitialization? Initialization => _adMobInit;
    public BannerAd? Banner => _bannerAd;
    public InterstitiallAd? Interstitial => _interstitiallAd;
    public RewardeddAd? Rewarded => _rewardeddAd;
    public InterstitialRewardedAd? RewardedInterstitial => _interstitialRewardedAd;
    public AppOpenedAd? AppOpen => _appOpenedAd;

    protected override void Awake()
    {
        // A duplicate leaves here with its component fields still null, so calls on it during its
        // last frame fall out at the null checks and do not reach the components.
        if (!SingleInstance.Claim(ref main, this)) return;
        _adMobInit = GetComponentInChildren<AdMobInitialization>(true);
        _bannerAd = GetComponentInChildren<BannerAd>(true);
        _interstitiallAd = GetComponentInChildren<InterstitiallAd>(true);
        _rewardeddAd = GetComponentInChildren<RewardeddAd>(true);
        _interstitialRewardedAd = GetComponentInChildren<InterstitialRewardedAd>(true);
        _appOpenedAd = GetComponentInChildren<AppOpenedAd>(true);
        // Built here rather than in the field initialiser because the lambda reads an instance
        // field; StartUp yields it after consent has concluded.
        _waitForInitialization = new WaitUntil(() => _initialized);
        _adRequestWait = new WaitForSeconds(_loadRequestsDelay);
    }

    protected override void OnDestroy()
    {
        // Release compares references first, so destroying a duplicate leaves the surviving
        // instance in Main.
        SingleInstance.Release(ref main, this);
    }

    protected override void Start()
    {
        // Only the holder of the claim may run StartUp; a second copy would otherwise start its
        // own initialisation and replay loop.
        if (Main == this) StartCoroutine(StartUp());
    }

    protected override void Update()
    {
        // An entry runs only when its stamp is older than the current frame: one queued in frame
        // 10 is skipped by an Update in frame 10 and runs in frame 11. Callbacks queued by a
        // running action carry the current frame, so the loop stops before them and cannot spin
        // forever. Stamps never decrease along the queue, so looking at the head is enough.
        int frame = Time.frameCount;
        while (_mainThreadActions.Count > 0 && _mainThreadActions.Peek().frame < frame)
        {
            var action = _mainThreadActions.Dequeue().action;
            // The entry is already dequeued, so a throwing callback is logged once and the
            // remaining ones still run in this frame.
            try { action(); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    IEnumerator StartUp()
    {
        // Ending here leaves _initialized false, which keeps CanShowAd false for as long as this
        // instance lives.
        if (MemoryTooLow) yield break;
        // The sandbox raises its events on the main thread already; nothing to switch on here.
        var net = ConnectionDetector.Main;
        if (net is null)
        {
            Debug.LogWarning("AdMob: no connection detector; ads stay off", this);
            yield break;
        }
        // Nothing is initialised before the first connection. The outer loop below is entered once
        // and comes round again after each reconnect.
        yield return net.WaitForConnection;
        while (true)
        {
            if (!_initialized)
            {
                if (_adMobInit is null)
                {
                    Debug.LogWarning("AdMob: no initialisation component; ads stay off", this);
                    yield break;
                }
                // Init only registers the callback; the SDK itself is started by the component's
                // own Start routine once consent concludes. If that already happened while the
                // device was offline, Init runs the callback at once and both waits below pass
                // without a hang.
                _adMobInit.Init(() => _initialized = true);
                // Consent has to conclude before initialisation is awaited. The flag is set by
                // CheckGDPRConsent on every outcome, errors included, so a refusal or a missing
                // form does not block start-up, but the check has to be started by something.
                yield return new WaitUntil(() => _adMobInit._gdprConcluded);
                _gdprConcluded = _adMobInit._gdprConcluded;
                yield return _waitForInitialization;
            }
            while (true)
            {
                // An empty queue means there is nothing to do until the connection drops and
                // returns, since requests made while CanShowAd is true bypass the queue. Waiting
                // for the disconnection first is what keeps this from looping immediately on a
                // live connection.
                if (_adLoadRequests.Count == 0)
                {
                    yield return net.WaitForDisconnection;
                    yield return net.WaitForConnection;
                    break;
                }
                // A request replayed after the connection has dropped again goes back through its
                // public method, finds CanShowAd false and joins the end of the queue. With A, B,
                // C queued, each goes round once per pass, so their order survives until ads are
                // usable.
                var request = _adLoadRequests.Dequeue();
                // An exception escaping here would end the coroutine and with it every later
                // replay, so a failing request is logged and given up.
                try { request(); }
                catch (Exception e) { Debug.LogException(e, this); }
                yield return _adRequestWait;
            }
        }
    }

    /// <summary>Runs the call now when ads can be used, else keeps it for the replay after connectivity returns.</summary>
    bool Deferred(Action again)
    {
        // False tells the caller to carry on and make the call itself; true means the closure has
        // been queued and the caller must return. The closure should call the same public method,
        // so that the gate is tested again at replay.
        if (CanShowAd) return false;
        _adLoadRequests.Enqueue(again);
        return true;
    }

    // --- loads (deferred while ads cannot be used) -----------------------------------------------

    public void LoadInterstitialAd(int adIndex = -1, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
    {
        if (_interstitiallAd is null) return;
        if (Deferred(() => LoadInterstitialAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail))) return;
        _interstitiallAd.LoadInterstititalAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail);
    }

    public void LoadRewardedAd(int adIndex = -1, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
    {
        if (_rewardeddAd is null) return;
        if (Deferred(() => LoadRewardedAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail))) return;
        _rewardeddAd.LoadRewardedAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail);
    }

    public void LoadRewardedInterstitialAd(int adIndex = -1, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
    {
        if (_interstitialRewardedAd is null) return;
        if (Deferred(() => LoadRewardedInterstitialAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail))) return;
        _interstitialRewardedAd.LoadRewardedInterstitialAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail);
    }

    /// <summary>
    /// Takes the display callbacks as well, because ShowAppopenAd accepts none: an app-open ad can
    /// be shown by a foreground event long after the load.
    /// </summary>
    public void LoadAppOpenAd(int adIndex, bool reload, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
    {
        if (_appOpenedAd is null) return;
        if (Deferred(() => LoadAppOpenAd(adIndex, reload, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail))) return;
        _appOpenedAd.LoadAppOpenAd(adIndex, reload, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail);
    }

    // --- displays (never deferred) ---------------------------------------------------------------

    public void DisplayInterstitialAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
    {
        if (_interstitiallAd is null) return;
        InterstitialAdEvents.OnAdCalled.Invoke();
        // With the gate shut the call is dropped and none of the caller's callbacks run,
        // onViewFail included.
        if (CanShowAd) _interstitiallAd.ShowInterstitialAd(adIndex, reload, onAdOpen, onAdClose, onViewSuccess, onViewFail);
    }

    public void DisplayRewardedAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
    {
        if (_rewardeddAd is null) return;
        RewardedAdEvents.OnAdCalled.Invoke();
        // Availability is tested here so that a missing rewarded ad is reported immediately
        // through the shared event. The caller's onViewFail is not run on this path; it covers
        // only failures after the show has been tried.
        if (!CanShowAd || !_rewardeddAd.IsAdAvailable(adIndex))
        {
            _onAdNotAvailable.Invoke();
            return;
        }
        _rewardeddAd.ShowRewardedAd(adIndex, reload, onAdOpen, onAdClose, onViewSuccess, Then(onViewFail, _onAdNotAvailable.Invoke), onRewardGranted);
    }

    public void DisplayRewardedInterstitialAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
    {
        if (_interstitialRewardedAd is null) return;
        RewardedInterstitialAdEvents.OnAdCalled.Invoke();
        if (!CanShowAd || !_interstitialRewardedAd.IsAdAvailable(adIndex))
        {
            _onAdNotAvailable.Invoke();
            return;
        }
        _interstitialRewardedAd.ShowRewardedInterstitialAd(adIndex, reload, onAdOpen, onAdClose, onViewSuccess, Then(onViewFail, _onAdNotAvailable.Invoke), onRewardGranted);
    }

    public void ShowAppopenAd(int adIndex)
    {
        if (_appOpenedAd is null) return;
        if (CanShowAd) _appOpenedAd.ShowAppOpenAd(adIndex);
    }

    // --- instant requests (load if needed, then show) --------------------------------------------

    public void InstantInterstitialAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
    {
        if (_interstitiallAd is null) return;
        InterstitialAdEvents.OnAdCalled.Invoke();
        // Leaving before the loading event keeps the pair balanced: no loading signal, so no
        // finished signal either.
        if (!CanShowAd) return;
        _onInstantAdLoading.Invoke();
        Action finished = _onInstantAdFinished.Invoke;
        // The finished event is tied to the three ways the request can end: load failure, close
        // and view failure. Success callbacks pass through unwrapped, since the ad is still on its
        // way or on screen at that point.
        _interstitiallAd.InstantInterstitial(adIndex, onAdRequested, onLoadSuccess, Then(onLoadFail, finished),
            onAdOpen, Then(onAdClose, finished), onViewSuccess, Then(onViewFail, finished));
    }

    public void InstantRewardedAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
    {
        if (_rewardeddAd is null) return;
        RewardedAdEvents.OnAdCalled.Invoke();
        if (!CanShowAd)
        {
            _onAdNotAvailable.Invoke();
            return;
        }
        _onInstantAdLoading.Invoke();
        Action finished = _onInstantAdFinished.Invoke, notAvailable = _onAdNotAvailable.Invoke;
        // The nested Then fixes the order on failure: the caller's callback, then finished, then
        // not available. A loading screen is thus told to go before the no-ad message is raised.
        _rewardeddAd.InstantRewarded(adIndex, onAdRequested, onLoadSuccess, Then(Then(onLoadFail, finished), notAvailable),
            onAdOpen, Then(onAdClose, finished), onViewSuccess, Then(Then(onViewFail, finished), notAvailable), onRewardGranted);
    }

    public void InstantRewardedInterstitialAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
    {
        if (_interstitialRewardedAd is null) return;
        RewardedInterstitialAdEvents.OnAdCalled.Invoke();
        if (!CanShowAd) return;
        _onInstantAdLoading.Invoke();
        Action finished = _onInstantAdFinished.Invoke, notAvailable = _onAdNotAvailable.Invoke;
        _interstitialRewardedAd.InstantRewardedInterstitial(adIndex, onAdRequested, onLoadSuccess, Then(Then(onLoadFail, finished), notAvailable),
            onAdOpen, Then(onAdClose, finished), onViewSuccess, Then(Then(onViewFail, finished), notAvailable), onRewardGranted);
    }

    // --- banners ---------------------------------------------------------------------------------

    public void DisplayBannerAd(int adIndex = -1, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null, Action? onViewSuccess = null)
    {
        if (_bannerAd is null) return;
        if (Deferred(() => DisplayBannerAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess))) return;
        _bannerAd.LoadBannerAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess);
    }

    public void CollapsibleBannerAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null, Action? onViewSuccess = null)
    {
        // Not queued: with ads unusable the request is lost, and the caller has to ask again.
        if (_bannerAd is null || !CanShowAd) return;
        _bannerAd.CollapsibleBannerAd(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess);
    }

    public void ToggleBannerAd(int adIndex, bool show) => _bannerAd?.ToggleBannerAd(adIndex, show);

    public void ShowBannerAdIfAvailable(int adIndex) => _bannerAd?.ShowBannerAdIfAvailable(adIndex);

    public void HideBannerAd(int adIndex) => _bannerAd?.HideBannerAd(adIndex);

    public void SetBannerAdPosition(int adIndex, AdPosition adPosition) => _bannerAd?.SetBannerAdPosition(adIndex, adPosition);

    public void DestroyBannerAd(int adIndex, bool stopReloading)
    {
        if (_bannerAd is null) return;
        // Queued like DisplayBannerAd so that a destroy made offline cannot overtake a display
        // still waiting ahead of it, which would leave the banner up after replay.
        if (Deferred(() => DestroyBannerAd(adIndex, stopReloading))) return;
        _bannerAd.DestroyBannerAd(adIndex, stopReloading);
    }

    // --- availability ----------------------------------------------------------------------------

    public bool IsInterstitialAvailable(int adIndex) => _interstitiallAd is not null && _interstitiallAd.IsAdAvailable(adIndex);
    public bool IsRewardedAvailable(int adIndex) => _rewardeddAd is not null && _rewardeddAd.IsAdAvailable(adIndex);
    public bool IsRewardedInterstitialAvailable(int adIndex) => _interstitialRewardedAd is not null && _interstitialRewardedAd.IsAdAvailable(adIndex);
    public bool IsAppOpenAvailable(int adIndex) => _appOpenedAd is not null && _appOpenedAd.IsAdAvailable(adIndex);

    // --- plumbing the format components share ----------------------------------------------------

    /// <summary>Hands the request notification on and builds the request; a collapsible one asks to collapse to the bottom.</summary>
    public AdRequest GenerateAdRequest(bool collapsible, Action? adRequestEvent)
    {
        // The notification is queued before the request is built and returned, so the caller hears
        // of it in a later frame, after the load has normally been handed to the network.
        BroadcastAdResult(adRequestEvent);
        var request = new AdRequest();
        if (collapsible) request.Extras["collapsible"] = "bottom";
        return request;
    }

    /// <summary>Runs the callback on the main thread in the next frame update.</summary>
    public void BroadcastAdResult(Action? adEvent)
    {
        // Null is accepted so that callers can pass optional callbacks, and the result of Then,
        // without testing them.
        if (adEvent is null) return;
        _mainThreadActions.Enqueue((Time.frameCount, adEvent));
    }

    /// <summary>
    /// After <paramref name="reloadDelay"/> seconds of game time: reload when ads can be used; otherwise queue
    /// the reload for the replay and run <paramref name="noConnectionCallback"/> (the retry count restarts).
    /// </summary>
    public Coroutine? ReloadAd(float reloadDelay, Action reloadMethod, Action? noConnectionCallback)
        => StartCoroutine(ReloadRoutine(reloadDelay, reloadMethod, noConnectionCallback));

    IEnumerator ReloadRoutine(float reloadDelay, Action reloadMethod, Action? noConnectionCallback)
    {
        // The gate is tested after the delay, not when the reload was scheduled, so a connection
        // lost and regained in between makes no difference.
        yield return new WaitForSeconds(reloadDelay);
        if (CanShowAd) reloadMethod();
        else
        {
            _adLoadRequests.Enqueue(reloadMethod);
            // Runs straight away, in the frame where the reload is queued, not when the reload is
            // finally replayed.
            noConnectionCallback?.Invoke();
        }
    }

    public void StopReloading(Coroutine? handle)
    {
        if (handle is not null) StopCoroutine(handle);
    }

    /// <summary>Caller callback first, then the next one; a failing caller does not stop the rest.</summary>
    internal static Action? Then(Action? first, Action? next)
    {
        // Skips the wrapper when one side is missing and returns null only when both are, so the
        // combined callback stays optional for whoever receives it.
        if (first is null) return next;
        if (next is null) return first;
        return () =>
        {
            try { first(); }
            catch (Exception e) { Debug.LogException(e); }
            // Outside the try on purpose of order only: it runs whether or not first threw, while
            // its own exception goes to whoever invoked the delegate, such as the catch in Update.
            next();
        };
    }
}

/// <summary>An ad request: the extras it carries to the network.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new();
}
