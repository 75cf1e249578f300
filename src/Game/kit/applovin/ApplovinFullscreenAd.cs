/*
 * Runs the load, show and reload cycle shared by the full-screen formats of this network. The
 * first Load subscribes to the SDK's events and maps unit ids to indexes; from then on each event
 * finds its unit through that map and runs the callbacks stored on it. Two retry tracks exist side
 * by side: one per unit, driven by its reload flags, and one for the auto rotation, driven by
 * _autoLoad. Both wait through the manager's ReloadAd, which queues the load when the network is
 * not available.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;

namespace VelkorAssets.AppLovin;

/// <summary>One designer-set unit of a full-screen format, with what its last load and show stored.</summary>
public class ApplovinAdUnit
{
    public string AdUnitID = "";
    /// <summary>
    /// The load pair is written by Load and the other three by ShowUnit. They stay set after use,
    /// so a reload reports to the same callbacks until new ones are stored.
    /// </summary>
    public Action? _onLoadSuccess, _onLoadFail, _onViewSuccess, _onViewFail, _onClosed;
    public bool _reloadOnLoadFail, _reloadOnComplete;
    public int _retryAttempt;
    /// <summary>
    /// Handle of the waiting retry, kept so that a successful load can cancel it.
    /// </summary>
    public Coroutine? _reloadRoutine;
}

public class InterstitialAdUnit : ApplovinAdUnit { }
public class AppOpenAdUnit : ApplovinAdUnit { }
public class RewardedAdUnit : ApplovinAdUnit
{
    public Action? _onRewardGranted;
}

/// <summary>
/// What the three full-screen formats of the first network share: the unit list and its id map, the
/// auto rotation, loads with back-off retries, the SDK's events mapped back to unit indexes, and the
/// revenue report. The formats differ in their texts, active flag and show rule.
/// </summary>
public abstract class ApplovinFullscreenAd<TUnit> : Behaviour where TUnit : ApplovinAdUnit
{
    /// <summary>
    /// Unit id to position in Units, filled once by SetUp; ids changed afterwards are not found,
    /// and their events are ignored.
    /// </summary>
    protected readonly Dictionary<string, int> _adIndexes = new();
    public bool _initialized;
    public bool _autoLoad;
    /// <summary>
    /// The unit the next LoadAuto will take, not the one being loaded now.
    /// </summary>
    public int _adIDIndex;
    /// <summary>
    /// -1 until a unit has loaded. It is not cleared after a show, so readiness must still be asked
    /// of the SDK.
    /// </summary>
    public int _loadedAdIndex = -1;
    public int _retryAttempt;
    public Coroutine? _adReloadRoutine;

    protected abstract TUnit[] Units { get; }
    protected abstract AdFormat Format { get; }
    /// <summary>"Interstitial ad", "Rewarded ad", "AppOpen ad".</summary>
    protected abstract string Label { get; }
    /// <summary>
    /// When false, the loaded event moves _loadedAdIndex only during auto loading; Load still sets
    /// it for a unit that is already ready.
    /// </summary>
    protected virtual bool SetsLoadedIndexOnManualLoad => true;
    protected virtual void SetActiveFlag(bool on) { }
    protected virtual void OnDisplayedExtra(int index) { }
    protected virtual void OnDisplayFailedExtra(int index) { }
    protected virtual void BeforeHiddenOrFailed(int index) { }

    protected static ApplovinManager? Manager => ApplovinManager.Main;
    protected static ApplovinSdk Sdk => ApplovinSdk.Current;

    protected void SetUp()
    {
        // A second subscription would run every handler twice per event, so later calls stop here.
        if (_initialized) return;
        var e = Sdk.Events(Format);
        e.Loaded += OnLoaded;
        e.LoadFailed += OnLoadFailed;
        e.DisplayFailed += OnDisplayFailed;
        e.Displayed += OnDisplayed;
        e.Hidden += OnHidden;
        e.RevenuePaid += OnRevenuePaid;
        e.RewardReceived += OnRewardReceived;
        _adIndexes.Clear();
        // TryAdd keeps the first unit of a repeated id: with ids a, b, a the map holds a at 0 and
        // b at 1, and events for a reach unit 0.
        for (int i = 0; i < Units.Length; i++) _adIndexes.TryAdd(Units[i].AdUnitID, i);
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        // Handlers were attached only if SetUp ran. The SDK's event object can outlive this
        // component, so they are detached here.
        if (!_initialized) return;
        var e = Sdk.Events(Format);
        e.Loaded -= OnLoaded;
        e.LoadFailed -= OnLoadFailed;
        e.DisplayFailed -= OnDisplayFailed;
        e.Displayed -= OnDisplayed;
        e.Hidden -= OnHidden;
        e.RevenuePaid -= OnRevenuePaid;
        e.RewardReceived -= OnRewardReceived;
    }

    bool Valid(int index) => index >= 0 && index < Units.Length;
    protected string Id(int index) => Valid(index) ? Units[index].AdUnitID : "";

    /// <summary>The unit's ad is loaded and not yet shown; -1 asks about the unit that loaded last.</summary>
    public bool IsAdAvailable(int adIndex)
    {
        // Any negative index means the last loaded unit; if none has loaded it stays -1 and the
        // answer is false.
        if (adIndex < 0) adIndex = _loadedAdIndex;
        return Valid(adIndex) && Sdk.IsReady(Units[adIndex].AdUnitID);
    }

    protected void LoadAuto()
    {
        // Set before the empty-list test, and from here on each close, display failure or load
        // failure continues the rotation.
        _autoLoad = true;
        if (Units.Length == 0) return;
        if (_adIDIndex >= Units.Length) _adIDIndex = 0;
        int index = _adIDIndex;
        // Advances before the load, so a failed unit is followed by the next one. Three units are
        // tried as 0, 1, 2, 0.
        _adIDIndex = (_adIDIndex + 1) % Units.Length;
        // Both unit reload flags are off because the rotation does its own retries; with them on,
        // one failure would schedule two loads.
        Load(index, false, false, null, null);
    }

    protected void Load(int adIndex, bool reloadOnLoadFail, bool reloadOnComplete, Action? onLoadSuccess, Action? onLoadFail)
    {
        SetUp();
        if (!Valid(adIndex))
        {
            Debug.LogWarning($"Applovin - {Label} index {adIndex} is not one of the {Units.Length} units", this);
            return;
        }
        var unit = Units[adIndex];
        // A ready ad is kept rather than requested again. Nothing is stored and no load callback
        // runs, but the unit becomes the last loaded one.
        if (Sdk.IsReady(unit.AdUnitID))
        {
            Debug.Log($"Applovin - {Cap} at index : {adIndex} with ID : {unit.AdUnitID} already loaded", this);
            _loadedAdIndex = adIndex;
            return;
        }
        Debug.Log($"Applovin - Loading {Cap} at index : {adIndex} with ID : {unit.AdUnitID}", this);
        unit._reloadOnLoadFail = reloadOnLoadFail;
        unit._reloadOnComplete = reloadOnComplete;
        unit._onLoadSuccess = onLoadSuccess;
        unit._onLoadFail = onLoadFail;
        Sdk.LoadAd(Format, unit.AdUnitID);
    }

    string Cap => Label;

    void Reload(int index)
    {
        var u = Units[index];
        // Passes the stored settings back in, so that Load writes the same values again.
        Load(index, u._reloadOnLoadFail, u._reloadOnComplete, u._onLoadSuccess, u._onLoadFail);
    }

    protected void ResetRetries()
    {
        _retryAttempt = 0;
        // Cancelling matters as much as the zero: a retry still waiting would otherwise start
        // another load.
        Manager?.StopReloading(_adReloadRoutine);
        _adReloadRoutine = null;
    }

    static void ResetUnitRetries(ApplovinAdUnit u)
    {
        u._retryAttempt = 0;
        Manager?.StopReloading(u._reloadRoutine);
        u._reloadRoutine = null;
    }

    /// <summary>2, 4, 8, 16, 32, then 64 seconds.</summary>
    public static float RetryDelay(int attemptsBefore) => MathF.Pow(2f, Math.Min(attemptsBefore + 1, 6));

    bool Index(string unitId, out int index) => _adIndexes.TryGetValue(unitId, out index);

    void OnLoaded(string unitId)
    {
        if (!Index(unitId, out int i)) return;
        Debug.Log($"Applovin - {Cap} loaded at index : {i}", this);
        var u = Units[i];
        ResetUnitRetries(u);
        // Runs before _loadedAdIndex moves, so a callback that asks for index -1 still gets the
        // previously loaded unit.
        u._onLoadSuccess?.Invoke();
        if (SetsLoadedIndexOnManualLoad || _autoLoad) _loadedAdIndex = i;
        if (_autoLoad) ResetRetries();
    }

    void OnLoadFailed(string unitId, AdError error)
    {
        if (!Index(unitId, out int i)) return;
        string code = AdErrorCode.Name(error.Code);
        Debug.LogWarning($"Applovin - {Cap} failed to load at index : {i} with error code: {code}", this);
        var u = Units[i];
        if (u._reloadOnLoadFail && Manager is { } m)
        {
            // The counter is raised after its value is passed: the first failure waits 2 seconds
            // and leaves 1, the second waits 4.
            float delay = RetryDelay(u._retryAttempt++);
            u._reloadRoutine = m.ReloadAd(delay, () => Reload(i), null);
        }
        u._onLoadFail?.Invoke();
        if (_autoLoad && Manager is { } mm)
        {
            float delay = RetryDelay(_retryAttempt++);
            // If the network is unavailable when the delay ends, LoadAuto is queued and
            // ResetRetries runs, so the next failure starts again at 2 seconds.
            _adReloadRoutine = mm.ReloadAd(delay, LoadAuto, ResetRetries);
            Debug.Log($"Applovin - Load failed: {code}\nRetrying in {delay}s...", this);
        }
    }

    void OnDisplayFailed(string unitId, AdError error)
    {
        if (!Index(unitId, out int i)) return;
        Debug.Log($"Applovin - {Cap} failed to display at index : {i} with error code: {AdErrorCode.Name(error.Code)}", this);
        BeforeHiddenOrFailed(i);
        var u = Units[i];
        // ShowAd has already taken the ad out of the SDK's store, so this starts a real load
        // unless another ad has arrived for the unit.
        if (u._reloadOnComplete) Reload(i);
        u._onViewFail?.Invoke();
        // Cleared after the callback, which therefore still sees the format as active.
        SetActiveFlag(false);
        OnDisplayFailedExtra(i);
        if (_autoLoad) LoadAuto();
    }

    void OnDisplayed(string unitId)
    {
        if (!Index(unitId, out int i)) return;
        Debug.Log($"Applovin - {Cap} displayed at index : {i}", this);
        Units[i]._onViewSuccess?.Invoke();
        OnDisplayedExtra(i);
    }

    void OnHidden(string unitId)
    {
        if (!Index(unitId, out int i)) return;
        Debug.Log($"Applovin - {Cap} closed at index : {i}", this);
        BeforeHiddenOrFailed(i);
        var u = Units[i];
        // The reload is requested before the close callback, so a unit closed by the player may
        // already be loading when game code resumes.
        if (u._reloadOnComplete) Reload(i);
        u._onClosed?.Invoke();
        SetActiveFlag(false);
        if (_autoLoad) LoadAuto();
    }

    void OnRevenuePaid(string unitId, string source, AdValue value, SandboxAd? ad)
    {
        if (!Index(unitId, out int i)) return;
        Debug.Log($"Applovin - {Cap} paid at index : {i}", this);
        ApplovinManager.ReportRevenue(Format, unitId, source, value, ad, this);
    }

    /// <summary>
    /// Subscribed for every format, but does nothing unless a format overrides it.
    /// </summary>
    protected virtual void OnRewardReceived(string unitId, AdReward reward) { }

    protected bool TryIndex(string unitId, out int index) => Index(unitId, out index);

    /// <summary>Stores the show's callbacks on the unit and asks the SDK to show it.</summary>
    protected void ShowUnit(int index, bool reloadOnComplete, Action? onViewSuccess, Action? onViewFail, Action? onClosed)
    {
        var u = Units[index];
        u._reloadOnComplete = reloadOnComplete;
        u._onViewSuccess = onViewSuccess;
        u._onViewFail = onViewFail;
        u._onClosed = onClosed;
        // Callbacks and flag must be in place before ShowAd: without a Defer hook the SDK reports
        // an unready unit inside that call, and the failure handler clears the flag.
        SetActiveFlag(true);
        Sdk.ShowAd(Format, u.AdUnitID);
    }

    protected bool ValidIndex(int index) => Valid(index);
}
