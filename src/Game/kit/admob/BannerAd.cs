/*
 * Loads, shows, hides and retries AdMob banners for an array of ad units, each holding at most one
 * view. LoadBannerAd and CollapsibleBannerAd both end in LoadUnit, which replaces the unit's view,
 * attaches its handlers and then starts the load. An index load retries the same unit, while a
 * rotation load moves on to the next unit and keeps its retry state on the component. Results
 * reach callers through Deliver and the manager. Awake has to run before any load, because it
 * gives the units their owner.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.Firebase;

namespace VelkorAssets.AdMob;

/// <summary>
/// The AdMob banner units. Every view is created hidden; a loaded banner is shown only by an explicit
/// show call, never by the load itself. Failed loads are retried with back-off unless collapsible.
/// </summary>
public class BannerAd : Behaviour
{
    public enum BannerType { Normal = 0, Adaptive = 1, Rectangle = 2 }

    public class BannerAdUnit
    {
        public string AdUnitID { get; set; } = "";
        public bool ExcludeFromAutoplay { get; set; }
        public AdPosition _adPosition = AdPosition.Bottom;
        public BannerType _bannerType;
        public readonly GameEvent _onBannerAdLoadSuccessEvent = new();
        public readonly GameEvent _onBannerAdLoadFailEvent = new();
        public SandboxBanner? _bannerView;
        public Coroutine? _adReloadRoutine;
        public int _adRequestsSent;
        public bool bannerLoaded;
        internal BannerAd owner = null!;

        /// <summary>
        /// Zeroes the count, so the next failure starts again at the shortest wait, and has the
        /// manager stop the pending retry. The owner must be set: a unit put into the array after
        /// Awake would throw here.
        /// </summary>
        public void ResetReloadRequests()
        {
            _adRequestsSent = 0;
            owner.Manager?.StopReloading(_adReloadRoutine);
            _adReloadRoutine = null;
        }

        /// <summary>
        /// Clearing _bannerView also silences the old view, because its load handlers compare their
        /// view with this field and drop the answer when the two differ.
        /// </summary>
        internal void DestroyView()
        {
            _bannerView?.Destroy();
            _bannerView = null;
            bannerLoaded = false;
        }
    }

    public const string TEST_AD_ID = "sandbox/admob/banner/test";

    public BannerAdUnit[] _bannerAdUnits = Array.Empty<BannerAdUnit>();
    public int _adIDIndex;
    public int _adRequestsSent;
    public Coroutine? _adReloadRoutine;

    AdManager? _manager;
    /// <summary>
    /// Keeps the manager it found and searches again once that one tests false, first among the
    /// parents, then AdManager.Main.
    /// </summary>
    internal AdManager? Manager => _manager is { } m && m ? m : (_manager = GetComponentInParent<AdManager>(true) ?? AdManager.Main);
    AdManager.AdEvents? Hooks => Manager?.BannerAdEvents;

    protected override void Awake()
    {
        foreach (var u in _bannerAdUnits) u.owner = this;
    }

    protected override void OnDestroy()
    {
        foreach (var u in _bannerAdUnits) u.DestroyView();
    }

    static BannerSize SizeOf(BannerType t) => t switch
    {
        BannerType.Adaptive => BannerSize.Adaptive,
        BannerType.Rectangle => BannerSize.Rectangle,
        _ => BannerSize.Normal,
    };

    /// <summary>
    /// Joins the callback and the hook into one action for the manager to broadcast. A null hook
    /// leaves the callback alone; without a manager nothing is delivered.
    /// </summary>
    void Deliver(Action? callback, GameEvent? hook) => Manager?.BroadcastAdResult(AdManager.Then(callback, hook is null ? null : hook.Invoke));

    bool Valid(int index)
    {
        if (index >= 0 && index < _bannerAdUnits.Length) return true;
        Debug.LogWarning($"Banner ad unit {index} does not exist ({_bannerAdUnits.Length} units)", this);
        return false;
    }

    /// <summary>
    /// A negative index means the whole array, and one past the end means nothing, without the
    /// warning Valid logs. With 3 units, -1 yields all three, 1 yields the second and 3 yields
    /// none.
    /// </summary>
    IEnumerable<BannerAdUnit> UnitsAt(int adIndex)
    {
        if (adIndex < 0) return _bannerAdUnits;
        return adIndex < _bannerAdUnits.Length ? new[] { _bannerAdUnits[adIndex] } : Array.Empty<BannerAdUnit>();
    }

    public void LoadBannerAd(int adIndex = -1, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null, Action? onViewSuccess = null)
    {
        if (adIndex >= 0)
        {
            if (!Valid(adIndex)) return;
            Debug.Log("Loading Banner Ad at Index : " + adIndex + " with ID : " + _bannerAdUnits[adIndex].AdUnitID, this);
            LoadUnit(_bannerAdUnits[adIndex], true, false, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess);
            return;
        }
        int n = _bannerAdUnits.Length;
        if (n == 0) return;
        // Brings the index into 0 to n - 1 even when it is negative, since % keeps the sign in C#:
        // with n = 3, -1 becomes 2 and 4 becomes 1.
        _adIDIndex = ((_adIDIndex % n) + n) % n;
        Debug.Log("Loading Banner Ad at Index : " + _adIDIndex + " with ID : " + _bannerAdUnits[_adIDIndex].AdUnitID, this);
        int chosen = _adIDIndex;
        // Takes the first unit from the current index on, wrapping, that is not excluded. With 3
        // units, index 1 and unit 1 excluded, unit 2 is chosen and the next load starts at 0. If
        // all are excluded, the starting unit is loaded anyway.
        for (int k = 0; k < n; k++)
        {
            int i = (_adIDIndex + k) % n;
            if (!_bannerAdUnits[i].ExcludeFromAutoplay) { chosen = i; break; }
        }
        _adIDIndex = (chosen + 1) % n;
        // Passes on the caller's own callbacks, not the wrapped ones given to LoadUnit, so the
        // reset and retry steps are added afresh on each attempt instead of piling up.
        void Retry()
        {
            int before = _adRequestsSent++;
            _adReloadRoutine = Manager?.ReloadAd(FullScreenAdFormat.Backoff(before),
                () => LoadBannerAd(-1, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess), ResetReloadRequests);
        }
        // With reload false the unit does not retry by itself; Retry does it after the caller's
        // onLoadFail and so reaches the next unit of the rotation.
        LoadUnit(_bannerAdUnits[chosen], false, false, onAdRequested, AdManager.Then(onLoadSuccess, ResetReloadRequests), AdManager.Then(onLoadFail, Retry), onViewSuccess);
    }

    public void CollapsibleBannerAd(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null, Action? onViewSuccess = null)
    {
        if (!Valid(adIndex)) return;
        Debug.Log("Loading Banner Ad at Index : " + adIndex + " with ID : " + _bannerAdUnits[adIndex].AdUnitID, this);
        LoadUnit(_bannerAdUnits[adIndex], false, true, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess);
    }

    public void LoadBannerAdAuto() => LoadBannerAd(-1);
    public void LoadBannerAdAtIndex(int adIndex) => LoadBannerAd(adIndex);
    public void LoadCollapsibleBannerAd(int adIndex) => CollapsibleBannerAd(adIndex);

    void LoadUnit(BannerAdUnit unit, bool reload, bool collapsible, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail, Action? onViewSuccess)
    {
        var manager = Manager;
        if (manager is null) return;
        unit.DestroyView();
        string id = Application.isDevelopmentBuild ? TEST_AD_ID : unit.AdUnitID;
        var view = manager.Network.CreateBanner(id, SizeOf(unit._bannerType), unit._adPosition);
        view.Hide();
        unit._bannerView = view;
        // Read once, so the handlers of this view keep reporting to the same set of events.
        var hooks = Hooks;
        view.LoadSucceeded += () =>
        {
            if (unit._bannerView != view) return;
            Debug.Log("Banner ad Loaded.", this);
            unit.bannerLoaded = true;
            unit.ResetReloadRequests();
            // The view stays as it is only when a store exists and its AllAds flag is true; a
            // missing store counts as false.
            if (FirebaseManager.Main is not { } store || !store.GetBool("AllAds")) view.Hide();
            Deliver(onLoadSuccess, hooks?.OnAdLoadSuccess);
            Deliver(unit._onBannerAdLoadSuccessEvent.Invoke, null);
        };
        view.LoadFailed += error =>
        {
            if (unit._bannerView != view) return;
            Debug.LogWarning("Banner ad Failed to Load. " + error.Message, this);
            // A collapsible failure leaves the retry count and routine untouched. Otherwise reload
            // decides: the first failure passes 0 to Backoff and waits 2 seconds, the second 4,
            // and from the sixth on 64.
            if (!collapsible)
            {
                if (reload)
                {
                    int before = unit._adRequestsSent++;
                    unit._adReloadRoutine = manager.ReloadAd(FullScreenAdFormat.Backoff(before),
                        () => LoadUnit(unit, reload, false, onAdRequested, onLoadSuccess, onLoadFail, onViewSuccess), unit.ResetReloadRequests);
                }
                else unit.ResetReloadRequests();
            }
            unit.bannerLoaded = false;
            // On failure the unit's own event goes out before the caller's callback, the reverse
            // of the success path.
            Deliver(unit._onBannerAdLoadFailEvent.Invoke, null);
            Deliver(onLoadFail, hooks?.OnAdLoadFail);
        };
        view.ImpressionRecorded += () =>
        {
            Debug.Log("Banner ad recorded an impression.", this);
            Deliver(onViewSuccess, hooks?.OnAdViewSuccess);
        };
        view.Paid += value =>
        {
            SolarEngineManager.trackAdmobAdBannerImpression(value, view);
            GameAnalyticsManager.instance?.TrackAdmobBannerRevenue(view.UnitId, view, value);
        };
        // The request notice goes to the manager before the load starts. The handlers are already
        // attached, so even an answer raised inside Load would be caught.
        manager.GenerateAdRequest(collapsible, AdManager.Then(onAdRequested, hooks is null ? null : hooks.OnAdRequested.Invoke));
        view.Load();
    }

    /// <summary>
    /// Shows a view even if its load has not finished, unlike ShowBannerAdIfAvailable; units
    /// without a view are skipped.
    /// </summary>
    public void ToggleBannerAd(int adIndex, bool show)
    {
        foreach (var u in UnitsAt(adIndex))
        {
            if (u._bannerView is not { } view) continue;
            if (show) view.Show();
            else view.Hide();
        }
    }

    /// <summary>
    /// A negative index gives false here, although the show and hide calls read it as all units.
    /// </summary>
    public bool IsAdAvailable(int adIndex) => adIndex >= 0 && adIndex < _bannerAdUnits.Length && _bannerAdUnits[adIndex].bannerLoaded;

    public void ShowBannerAdIfAvailable(int adIndex)
    {
        foreach (var u in UnitsAt(adIndex))
            if (u.bannerLoaded) u._bannerView?.Show();
    }

    public void HideBannerAd(int adIndex) => ToggleBannerAd(adIndex, false);

    public void SetBannerAdPosition(int adIndex, AdPosition adPosition)
    {
        foreach (var u in UnitsAt(adIndex))
        {
            // Stored as well as applied, so that the view built by the next load takes the same
            // position.
            u._adPosition = adPosition;
            u._bannerView?.SetPosition(adPosition);
        }
    }

    /// <summary>
    /// Without stopReloading a scheduled retry stays alive and can build the banner again later.
    /// </summary>
    public void DestroyBannerAd(int adIndex, bool stopReloading)
    {
        // The rotation's retry belongs to the component, not to a unit, so it is stopped whatever
        // index is given.
        if (stopReloading) ResetReloadRequests();
        foreach (var u in UnitsAt(adIndex))
        {
            u.DestroyView();
            if (stopReloading) u.ResetReloadRequests();
        }
    }

    /// <summary>
    /// Clears the rotation's retry state only; the units keep their own counts and routines.
    /// </summary>
    public void ResetReloadRequests()
    {
        _adRequestsSent = 0;
        Manager?.StopReloading(_adReloadRoutine);
        _adReloadRoutine = null;
    }
}

/// <summary>Marks the object that carries the bottom banner; it has no behaviour of its own.</summary>
public class BottomBanner : Behaviour { }
