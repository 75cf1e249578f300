/*
 * Loads, refreshes and shows app-open ads for a set of units. A load arrives either for a given
 * index, where the unit handles its own retries, or as a rotation, where this component does so by
 * wrapping the callbacks; both end in LoadUnit, which stores the callbacks on the unit before the
 * inherited load starts. Showing reads those stored callbacks, attaches handlers to the loaded ad
 * and hides banners first. Separately, a delayed subscription to the network's app-state event
 * asks the fallback facade for an ad on return to the foreground.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.Firebase;

namespace VelkorAssets.AdMob;

/// <summary>
/// The AdMob app-open units. All callbacks are given at load time; a loaded unit is refreshed every four
/// hours of game time; unit 1 is the preferred unit to show. Coming back to the foreground asks the facade
/// for an app-open ad when no other full-screen ad is up.
/// </summary>
public class AppOpenedAd : FullScreenAdFormat
{
    public class AppOpenAdUnit : FullScreenAdUnit
    {
        /// <summary>
        /// Kept on the unit because showing takes no callbacks; LoadUnit overwrites all four on
        /// every load, and the handlers in ShowUnit read them when the event arrives.
        /// </summary>
        internal Action? _onAdOpen, _onAdClose, _onViewSuccess, _onViewFail;

        /// <summary>Repeats the last load with all nine of its arguments.</summary>
        public override void Reload() => ((AppOpenedAd)owner).LoadUnit(this, _reloadOnLoadFail, _reloadAfterCompletion,
            _onAdRequested, _onLoadSuccess, _onLoadFail, _onAdOpen, _onAdClose, _onViewSuccess, _onViewFail);

        public void LoadAppOpenAd(bool reloadOnLoadFail, bool reloadAfterCompletion, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
            Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
            => ((AppOpenedAd)owner).LoadUnit(this, reloadOnLoadFail, reloadAfterCompletion, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail);
        public void ShowAppOpenAd() => ((AppOpenedAd)owner).ShowUnit(this);
        public void DestroyAppOpenAd(bool stopReloading) => DestroyAd(stopReloading);
    }

    public const string TEST_AD_ID = "sandbox/admob/app_open/test";
    /// <summary>Game seconds after which a loaded app-open ad is replaced by a fresh one.</summary>
    public const float RefreshAfter = 14400f;
    /// <summary>Game seconds after creation before the foreground notifications are listened to.</summary>
    public const float SubscribeDelay = 3f;

    static readonly AdTexts texts = new()
    {
        Loading = "Loading App Open Ad at Index : ",
        LoadError = "Error Loading App Open Ad : ",
        ShowingAt = "Showing App Open ad at index : ",
        Showing = "Showing App Open Ad",
        Opened = "App open ad opened.",
        Closed = "App open ad closed.",
        FailedToShow = "App open ad failed to open full screen content with error : ",
        Impression = "App open ad recorded an impression.",
        Loaded = ad => "App Open Ad Loaded : " + ad.ResponseInfo,
    };

    public AppOpenAdUnit[] _appOpenAdUnits = Array.Empty<AppOpenAdUnit>();

    /// <summary>
    /// These hold the arguments of the latest rotation load, so that Reload can repeat it. Loads by
    /// index do not touch them; their arguments live on the unit.
    /// </summary>
    bool _reload;
    Action? _onAdOpen, _onAdClose, _onViewSuccess, _onViewFail;
    /// <summary>
    /// Non-null means subscribed. The network object itself is kept so that OnDestroy detaches from
    /// the one that was subscribed to, even if the manager is gone by then.
    /// </summary>
    SandboxAdNetwork? _subscribed;

    public override string TestUnitId => TEST_AD_ID;
    public override FullScreenAdUnit[] Units => _appOpenAdUnits;
    public override AdFormat Format => AdFormat.AppOpen;
    public override AdTexts Texts => texts;
    protected override AdManager.AdEvents? Hooks => Manager?.AppOpenAdEvents;

    protected override void Awake()
    {
        base.Awake();
        Invoke(SubscribeAppState, SubscribeDelay);
    }

    protected override void OnDestroy()
    {
        // Without this the network's event would keep a reference to the destroyed component and
        // go on calling it.
        if (_subscribed is not null) _subscribed.AppStateChanged -= OnAppStateChanged;
        _subscribed = null;
        base.OnDestroy();
    }

    void SubscribeAppState()
    {
        CancelInvoke(SubscribeAppState);
        // A second call cannot subscribe twice, which would ask for two ads per return to the
        // foreground. Without a manager there is no network to listen to, so nothing is
        // subscribed.
        if (_subscribed is not null || Manager is not { } m) return;
        _subscribed = m.Network;
        _subscribed.AppStateChanged += OnAppStateChanged;
    }

    void OnAppStateChanged(bool foreground)
    {
        if (!foreground) return;
        // All conditions must hold: the other network has no objection, the manager exists with
        // none of its three active flags set, and the store's AllAds value is true. A missing
        // manager or store counts as no.
        if (AdManager.OtherNetworkCanShowAppOpenAd() && Manager is { CanShowAppOpenAd: true } && FirebaseManager.Main is { } store && store.GetBool("AllAds"))
            FallbackAdsManager.Instance?.show_appopen_appolvin();
    }

    /// <summary>A loaded unit starts its four-hour refresh.</summary>
    protected override void OnUnitLoaded(FullScreenAdUnit unit)
    {
        // A successful load ends the retry series, so the count restarts before the refresh is
        // scheduled. 14400 seconds make 4 hours; if ads are unusable by then, ReloadAd queues the
        // reload and resets the count again.
        unit.ResetReloadRequests();
        unit._adReloadRoutine = Manager?.ReloadAd(RefreshAfter, unit.Reload, unit.ResetReloadRequests);
    }

    protected override void ReportPaid(AdValue value, SandboxAd ad)
    {
        SolarEngineManager.trackAdmobAdAppOpenImpression(value, ad);
        GameAnalyticsManager.instance?.TrackAdmobAppOpenRevenue(ad.UnitId, ad, value);
    }

    /// <summary>
    /// Always (re)loads. By index: the unit retries failed loads and reloads after its ad ends when asked.
    /// By rotation: the next unit, and when its ad ends the rotation loads again, whatever reload says.
    /// </summary>
    public void LoadAppOpenAd(int adIndex, bool reload, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
    {
        var units = _appOpenAdUnits;
        if (adIndex >= 0)
        {
            // A bad index is logged and dropped; none of the caller's callbacks run, onLoadFail
            // included.
            if (adIndex >= units.Length) { Warn($"AppOpen ad unit {adIndex} does not exist ({units.Length} units)"); return; }
            Log(Texts.Loading + adIndex + " with ID : " + units[adIndex].AdUnitID);
            LoadUnit(units[adIndex], true, reload, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail);
            return;
        }
        if (units.Length == 0) return;
        // Brings any stored index into range, negative ones too, because % keeps the sign in C#.
        // With 3 units, -1 gives (-1 + 3) % 3 = 2, and 5 gives (2 + 3) % 3 = 2. The empty array
        // was ruled out above, so there is no division by zero.
        _adIDIndex = ((_adIDIndex % units.Length) + units.Length) % units.Length;
        Log(Texts.Loading + _adIDIndex + " with ID : " + units[_adIDIndex].AdUnitID);
        _reload = reload;
        _onAdRequested = onAdRequested; _onLoadSuccess = onLoadSuccess; _onLoadFail = onLoadFail;
        _onAdOpen = onAdOpen; _onAdClose = onAdClose; _onViewSuccess = onViewSuccess; _onViewFail = onViewFail;
        int chosen = AdIDIndex;
        // Passes the caller's bare callbacks, not the wrapped ones built below. Passing the
        // wrapped ones would add another layer per round, and one closed ad would then start
        // several loads.
        void Again() => LoadAppOpenAd(-1, true, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail);
        // Both reload flags are false because the rotation does this work itself: RetryRotation
        // after a failed load, Again after close or view failure. Turning them on would make the
        // unit reload alongside the rotation.
        LoadUnit(units[chosen], false, false, onAdRequested, AdManager.Then(onLoadSuccess, ResetReloadRequests), AdManager.Then(onLoadFail, RetryRotation),
            onAdOpen, AdManager.Then(onAdClose, Again), onViewSuccess, AdManager.Then(onViewFail, Again));
    }

    public override void Reload() => LoadAppOpenAd(-1, _reload, _onAdRequested, _onLoadSuccess, _onLoadFail, _onAdOpen, _onAdClose, _onViewSuccess, _onViewFail);

    /// <summary>
    /// The shared entry point carries no display callbacks, so they stay null; a rotation load asks
    /// for reload and a load by index does not.
    /// </summary>
    public override void Load(int adIndex, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail)
        => LoadAppOpenAd(adIndex, adIndex < 0, onAdRequested, onLoadSuccess, onLoadFail);

    public void LoadAppOpenAdAuto() => LoadAppOpenAd(-1, true);
    public void LoadAppOpenAdAtIndex(int adIndex) => LoadAppOpenAd(adIndex, false);

    void LoadUnit(AppOpenAdUnit unit, bool reloadOnLoadFail, bool reloadAfterCompletion, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail,
        Action? onAdOpen, Action? onAdClose, Action? onViewSuccess, Action? onViewFail)
    {
        // The fields are set before the inherited overload starts the load, so a result that
        // arrives quickly already finds the callbacks of this load and not those of the previous
        // one.
        unit._reloadAfterCompletion = reloadAfterCompletion;
        unit._onLoadSuccess = onLoadSuccess;
        unit._onLoadFail = onLoadFail;
        unit._onAdOpen = onAdOpen; unit._onAdClose = onAdClose; unit._onViewSuccess = onViewSuccess; unit._onViewFail = onViewFail;
        LoadUnit(unit, reloadOnLoadFail, onAdRequested, onLoadSuccess, onLoadFail);
    }

    /// <summary>Unit 1 is shown whenever it holds an ad, whatever was asked; a unit without an ad shows nothing.</summary>
    public void ShowAppOpenAd(int adIndex)
    {
        // A negative index means the last used unit. With units 0 to 2, asking for 0 shows unit 1
        // if it holds an ad and unit 0 otherwise. The range check comes last, so even an invalid
        // index shows unit 1 when that is loaded.
        int index = adIndex < 0 ? _lastAdIndex : adIndex;
        if (_appOpenAdUnits.Length > 1 && _appOpenAdUnits[1].IsAdAvailable) index = 1;
        if (index < 0 || index >= _appOpenAdUnits.Length) return;
        var unit = _appOpenAdUnits[index];
        Log(Texts.ShowingAt + index + " with ID : " + unit.AdUnitID);
        ShowUnit(unit);
    }

    void HideAllBanners()
    {
        Manager?.ToggleBannerAd(-1, false);
        AdManager.OtherNetworkBanners(false);
    }

    void ShowUnit(AppOpenAdUnit unit)
    {
        if (!unit.IsAdAvailable) return;
        var ad = unit._ad!;
        var hooks = Hooks;
        // Numbers this show, and the handlers compare their captured number with the unit's. If
        // show 1 is followed by show 2, a late Closed from the first finds 1 against 2 and is
        // ignored, so it cannot bring banners back or reload under the newer ad.
        int show = ++unit._showGeneration;
        bool Current() => show == unit._showGeneration;
        ad.Opened += () =>
        {
            if (!Current()) return;
            Log(Texts.Opened);
            Deliver(unit._onAdOpen, hooks?.OnAdOpen);
            // Repeats the hide done before Show, to catch a banner that appeared between the call
            // and the opening.
            HideAllBanners();
        };
        ad.Closed += () =>
        {
            if (!Current()) return;
            Log(Texts.Closed);
            Deliver(unit._onAdClose, hooks?.OnAdClose);
            AdManager.OtherNetworkBanners(true);   // this network's banners stay hidden
            unit.CheckAndPerformReload();
        };
        ad.FailedToShow += error =>
        {
            if (!Current()) return;
            Warn(Texts.FailedToShow + error.Message);
            Deliver(unit._onViewFail, hooks?.OnAdViewFail);
            // Banners were hidden before Show, so the other network's must be restored here as
            // well, although Opened may never have come.
            AdManager.OtherNetworkBanners(true);
            unit.CheckAndPerformReload();
        };
        ad.ImpressionRecorded += () =>
        {
            if (!Current()) return;
            Log(Texts.Impression);
            Deliver(unit._onViewSuccess, hooks?.OnAdViewSuccess);
            // Logged only while the stored session value is exactly 1; a missing entry reads as 0
            // and does not count.
            if (Prefs.GetInt(PrefsManager.SESSION, 0) == 1) FirebaseManager.Main?.LogEvent("SplashAO_Impression");
        };
        ad.Paid += value => { if (Current()) ReportPaid(value, ad); };
        Log(Texts.Showing);
        // Comes after the handlers are attached, so that an event raised during Show itself is not
        // missed.
        HideAllBanners();
        ad.Show();
    }

    public void DestroyAppOpenAd(int adIndex, bool stopReloading) => Destroy(adIndex, stopReloading);
}
