using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;

namespace VelkorAssets.AdMob;

/// <summary>The debug-log lines of one full-screen format.</summary>
public sealed class AdTexts
{
    public string Loading = "", AlreadyLoaded = "", LoadError = "", ShowingAt = "", Showing = "",
        Opened = "", Closed = "", FailedToShow = "", Impression = "", LoadingInstant = "", ShowingInstant = "";
    /// <summary>Null: showing an ad that is not ready says nothing.</summary>
    public string? NotReady;
    public Func<SandboxAd, string> Loaded = _ => "";

    /// <summary>The lines built from the format's two spellings, as in "Interstitial Ad" and "Interstitial ad".</summary>
    public static AdTexts Of(string cap, string low, Func<SandboxAd, string> loaded) => new()
    {
        Loading = $"Loading {cap} at Index : ",
        AlreadyLoaded = $"{cap} already loaded at Index : ",
        LoadError = $"Error Loading {cap} : ",
        NotReady = $"{cap} Not Ready",
        ShowingAt = $"Showing {low} at index : ",
        Showing = $"Showing {cap}",
        Opened = $"{low} opened.",
        Closed = $"{low} closed.",
        FailedToShow = $"{low} Failed to Show. ",
        Impression = $"{low} recorded an impression.",
        LoadingInstant = $"Loading Instant {cap} at Index : ",
        ShowingInstant = $"Showing Instant {low} at index : ",
        Loaded = loaded,
    };
}

/// <summary>
/// One designer-set ad unit of a full-screen format: its id, whether the rotation skips it, the ad it holds
/// and its own retry state.
/// </summary>
public abstract class FullScreenAdUnit
{
    public string AdUnitID { get; set; } = "";
    public bool ExcludeFromAutoplay { get; set; }

    internal Action? _onAdRequested, _onLoadSuccess, _onLoadFail;
    internal SandboxAd? _ad;
    public Coroutine? _adReloadRoutine;
    public int _adRequestsSent;
    public bool _reloadOnLoadFail;
    public bool _reloadAfterCompletion;
    /// <summary>Counts loads, so the answer of a load that a newer one replaced is dropped.</summary>
    internal int _loadGeneration;
    /// <summary>Counts shows: a show that failed (another ad was up) leaves the ad loaded, and its handlers must not answer a later show.</summary>
    internal int _showGeneration;
    /// <summary>The component the unit belongs to, set whenever the component works on it.</summary>
    internal FullScreenAdFormat owner = null!;

    /// <summary>An ad is held and the network says it can be shown.</summary>
    public bool IsAdAvailable => _ad is { CanShow: true };
    public SandboxAd? LoadedAd => _ad;

    /// <summary>Loads this unit again with what its last load remembered.</summary>
    public virtual void Reload() => owner.LoadUnit(this, _reloadOnLoadFail, _onAdRequested, _onLoadSuccess, _onLoadFail);

    public void CheckAndPerformReload()
    {
        if (_reloadAfterCompletion) owner.Manager?.BroadcastAdResult(Reload);
    }

    public void ResetReloadRequests()
    {
        _adRequestsSent = 0;
        owner?.Manager?.StopReloading(_adReloadRoutine);
        _adReloadRoutine = null;
    }

    /// <summary>Drops the held ad; retries go on unless <paramref name="stopReloading"/>.</summary>
    public void DestroyAd(bool stopReloading)
    {
        _loadGeneration++;
        _ad?.Destroy();
        _ad = null;
        if (stopReloading) ResetReloadRequests();
    }
}

/// <summary>
/// What the interstitial, rewarded, rewarded-interstitial and app-open components share: the unit list
/// with its load rotation, retries with back-off (2, 4, 8, 16, 32, then 64 seconds of game time), showing
/// an ad with the caller's callbacks, and delivering every result one frame later, caller callback first
/// and the manager's hook after it.
/// </summary>
public abstract class FullScreenAdFormat : Behaviour
{
    public int _adIDIndex;
    public int _lastAdIndex;
    public int _adRequestsSent;
    public Coroutine? _adReloadRoutine;
    protected Action? _onAdRequested, _onLoadSuccess, _onLoadFail;

    AdManager? _manager;
    internal AdManager? Manager => _manager is { } m && m ? m : (_manager = GetComponentInParent<AdManager>(true) ?? AdManager.Main);

    public abstract FullScreenAdUnit[] Units { get; }
    public abstract AdFormat Format { get; }
    public abstract AdTexts Texts { get; }
    protected abstract AdManager.AdEvents? Hooks { get; }
    /// <summary>The manager's flag for an ad of this format on screen (none for app-open ads).</summary>
    protected virtual void SetActive(bool active) { }
    protected virtual void ReportPaid(AdValue value, SandboxAd ad) { }
    protected virtual bool HasReward => false;
    /// <summary>Whether an index load sets the last index even for a unit the rotation skips.</summary>
    protected virtual bool LastIndexEvenWhenExcluded => false;
    protected virtual void OnUnitLoaded(FullScreenAdUnit unit) => unit.ResetReloadRequests();

    /// <summary>The network's published test unit id for this format (the component's TEST_AD_ID), used in development builds.</summary>
    public abstract string TestUnitId { get; }

    protected override void Awake()
    {
        foreach (var u in Units) u.owner = this;
    }

    protected override void OnDestroy()
    {
        foreach (var u in Units) u.DestroyAd(false);
    }

    internal static float Backoff(int retriesBefore) => MathF.Pow(2f, Math.Min(retriesBefore + 1, 6));

    internal void Log(string line) => Debug.Log(line, this);
    internal void Warn(string line) => Debug.LogWarning(line, this);

    /// <summary>Caller callback, then the hook, in one action run in the next frame update.</summary>
    internal void Deliver(Action? callback, GameEvent? hook)
    {
        var action = AdManager.Then(callback, hook is null ? null : hook.Invoke);
        if (Manager is { } m) m.BroadcastAdResult(action);
    }

    bool ValidIndex(int index)
    {
        if (index >= 0 && index < Units.Length) return true;
        Warn($"{Format} ad unit {index} does not exist ({Units.Length} units)");
        return false;
    }

    /// <summary>
    /// One rotation step: the first unit from <see cref="_adIDIndex"/> on (wrapping) that the rotation does not
    /// skip becomes the last index; the next index moves past it and past skipped units.
    /// </summary>
    public int AdIDIndex
    {
        get
        {
            var units = Units;
            int n = units.Length;
            if (n == 0) return 0;
            int start = ((_adIDIndex % n) + n) % n, chosen = start;
            for (int k = 0; k < n; k++)
            {
                int i = (start + k) % n;
                if (!units[i].ExcludeFromAutoplay) { chosen = i; break; }
            }
            _lastAdIndex = chosen;
            int next = (chosen + 1) % n;
            for (int k = 0; k < n && units[next].ExcludeFromAutoplay; k++) next = (next + 1) % n;
            _adIDIndex = next;
            return chosen;
        }
    }

    string Id(int index) => Units[index].AdUnitID;

    /// <summary>Loads unit <paramref name="adIndex"/>, or the next unit of the rotation when it is negative.</summary>
    public virtual void Load(int adIndex, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail)
    {
        var units = Units;
        if (adIndex >= 0)
        {
            if (!ValidIndex(adIndex)) return;
            var unit = units[adIndex];
            Log(Texts.Loading + adIndex + " with ID : " + unit.AdUnitID);
            if (LastIndexEvenWhenExcluded || !unit.ExcludeFromAutoplay) _lastAdIndex = adIndex;
            if (unit.IsAdAvailable)
            {
                Log(Texts.AlreadyLoaded + adIndex + " with ID : " + unit.AdUnitID);
                return;
            }
            LoadUnit(unit, true, onAdRequested, onLoadSuccess, onLoadFail);
            return;
        }
        if (units.Length == 0) return;
        _adIDIndex = ((_adIDIndex % units.Length) + units.Length) % units.Length;
        var current = units[_adIDIndex];
        Log(Texts.Loading + _adIDIndex + " with ID : " + current.AdUnitID);
        if (current.IsAdAvailable)
        {
            Log(Texts.AlreadyLoaded + _adIDIndex + " with ID : " + current.AdUnitID);
            if (!current.ExcludeFromAutoplay) _lastAdIndex = _adIDIndex;
            return;
        }
        _onAdRequested = onAdRequested;
        _onLoadSuccess = onLoadSuccess;
        _onLoadFail = onLoadFail;
        int chosen = AdIDIndex;
        LoadUnit(units[chosen], false, onAdRequested, AdManager.Then(onLoadSuccess, ResetReloadRequests), AdManager.Then(onLoadFail, RetryRotation));
    }

    /// <summary>Loads the next rotation unit again with the callbacks of the last rotation load.</summary>
    public virtual void Reload() => Load(-1, _onAdRequested, _onLoadSuccess, _onLoadFail);

    protected void RetryRotation()
    {
        int before = _adRequestsSent++;
        _adReloadRoutine = Manager?.ReloadAd(Backoff(before), Reload, ResetReloadRequests);
    }

    public void ResetReloadRequests()
    {
        _adRequestsSent = 0;
        Manager?.StopReloading(_adReloadRoutine);
        _adReloadRoutine = null;
    }

    void RetryUnit(FullScreenAdUnit unit)
    {
        int before = unit._adRequestsSent++;
        unit._adReloadRoutine = Manager?.ReloadAd(Backoff(before), unit.Reload, unit.ResetReloadRequests);
    }

    /// <summary>Loads one unit: the request notification goes out, then the network answers with an ad or an error.</summary>
    internal void LoadUnit(FullScreenAdUnit unit, bool reload, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail)
    {
        var manager = Manager;
        if (manager is null) return;
        unit.owner = this;
        unit.DestroyAd(false);
        int generation = unit._loadGeneration;
        string id = Application.isDevelopmentBuild ? TestUnitId : unit.AdUnitID;
        unit._onAdRequested = onAdRequested;
        manager.GenerateAdRequest(false, AdManager.Then(onAdRequested, Hooks is { } h ? h.OnAdRequested.Invoke : null));
        manager.Network.Load(Format, id, ad =>
        {
            if (generation != unit._loadGeneration || !this) { ad.Destroy(); return; }   // replaced or destroyed meanwhile
            Log(Texts.Loaded(ad));
            unit._ad = ad;
            OnUnitLoaded(unit);
            unit._onLoadSuccess = onLoadSuccess;
            Deliver(onLoadSuccess, Hooks?.OnAdLoadSuccess);
        }, error =>
        {
            if (generation != unit._loadGeneration || !this) return;
            Warn(Texts.LoadError + error.Message);
            unit._reloadOnLoadFail = reload;
            if (reload) manager.BroadcastAdResult(() => RetryUnit(unit));
            else unit.ResetReloadRequests();
            unit._onLoadFail = onLoadFail;
            Deliver(onLoadFail, Hooks?.OnAdLoadFail);
        });
    }

    /// <summary>Shows unit <paramref name="adIndex"/>, or the last loaded one when it is negative.</summary>
    public void Show(int adIndex, bool reload, bool hasForceReload, Action? onAdOpen, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
    {
        int index = adIndex < 0 ? _lastAdIndex : adIndex;
        if (!ValidIndex(index)) return;
        var unit = Units[index];
        Log(Texts.ShowingAt + index + " with ID : " + unit.AdUnitID);
        if (adIndex < 0)
        {
            if (reload)
            {
                // The next rotation unit is loaded after this ad ends, not the unit just shown.
                onAdClose = AdManager.Then(onAdClose, Reload);
                onViewFail = AdManager.Then(onViewFail, Reload);
            }
            ShowUnit(unit, false, false, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
        }
        else ShowUnit(unit, reload, hasForceReload && reload, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
    }

    internal void ShowUnit(FullScreenAdUnit unit, bool reload, bool forceReload, Action? onAdOpen, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
    {
        unit.owner = this;
        if (forceReload) unit._reloadOnLoadFail = true;
        unit._reloadAfterCompletion = reload;
        if (!unit.IsAdAvailable)
        {
            if (Texts.NotReady is { } notReady) Warn(notReady);
            return;
        }
        var ad = unit._ad!;
        var hooks = Hooks;
        int show = ++unit._showGeneration;
        bool Current() => show == unit._showGeneration;
        ad.Opened += () =>
        {
            if (!Current()) return;
            Log(Texts.Opened);
            Deliver(onAdOpen, hooks?.OnAdOpen);
            SetActive(true);
        };
        ad.Closed += () =>
        {
            if (!Current()) return;
            Log(Texts.Closed);
            Deliver(onAdClose, hooks?.OnAdClose);
            SetActive(false);
            unit.CheckAndPerformReload();
        };
        ad.FailedToShow += error =>
        {
            if (!Current()) return;
            Warn(Texts.FailedToShow + error.Message);
            Deliver(onViewFail, hooks?.OnAdViewFail);
            SetActive(false);
            unit.CheckAndPerformReload();
        };
        ad.ImpressionRecorded += () =>
        {
            if (!Current()) return;
            Log(Texts.Impression);
            Deliver(onViewSuccess, hooks?.OnAdViewSuccess);
        };
        ad.Paid += value => { if (Current()) ReportPaid(value, ad); };
        if (HasReward)
            ad.RewardEarned += reward =>
            {
                if (!Current()) return;
                Log("Reward " + reward.Type + " Granted : " + AdMobInitialization.Number(reward.Amount));
                Deliver(onRewardGranted, hooks?.OnRewardGranted);
            };
        Log(Texts.Showing);
        SetActive(true);
        ad.Show();
    }

    /// <summary>Loads unit <paramref name="adIndex"/> if it holds no ad, then shows it; a failed load is not retried.</summary>
    public void Instant(int adIndex, Action? onAdRequested, Action? onLoadSuccess, Action? onLoadFail,
        Action? onAdOpen, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
    {
        if (!ValidIndex(adIndex)) return;
        var unit = Units[adIndex];
        void ShowStep()
        {
            Log(Texts.ShowingInstant + adIndex + " with ID : " + unit.AdUnitID);
            ShowUnit(unit, false, false, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
        }
        if (unit.IsAdAvailable)
        {
            Log(Texts.AlreadyLoaded + adIndex + " with ID : " + unit.AdUnitID);
            ShowStep();
            return;
        }
        Log(Texts.LoadingInstant + adIndex + " with ID : " + unit.AdUnitID);
        LoadUnit(unit, false, onAdRequested, AdManager.Then(onLoadSuccess, ShowStep), onLoadFail);
    }

    public bool IsAdAvailable(int adIndex)
    {
        int index = adIndex < 0 ? _lastAdIndex : adIndex;
        return index >= 0 && index < Units.Length && Units[index].IsAdAvailable;
    }

    public void Destroy(int adIndex, bool stopReloading)
    {
        if (stopReloading) ResetReloadRequests();
        foreach (var u in Units) u.owner = this;
        if (adIndex < 0)
        {
            foreach (var u in Units) u.DestroyAd(stopReloading);
        }
        else if (ValidIndex(adIndex)) Units[adIndex].DestroyAd(stopReloading);
    }
}
