/*
 * Adapts the shared fullscreen-ad base class to rewarded ads and adds the granting of the reward.
 * ShowRewardedAd picks the unit, stores the caller's reward callback on it and hands over to
 * ShowUnit; OnRewardReceived later finds that unit by its ID and runs the callback. Display and
 * display failure are also sent to analytics.
 */
using Rollout.Engine;
using Rollout.Engine.Ads;

namespace VelkorAssets.AppLovin;

/// <summary>
/// The first network's rewarded ads: shown only when ready; the reward callback runs at most once per
/// show; the display and its failure are logged ("rewarded_showed", "rewarded_failed").
/// </summary>
public class RewardedAd : ApplovinFullscreenAd<RewardedAdUnit>
{
    public RewardedAdUnit[] _rewardedAdUnits = Array.Empty<RewardedAdUnit>();
    public Dictionary<string, int> _rewardedAdIndexes => _adIndexes;
    public int _rewardedRetryAttempt { get => _retryAttempt; set => _retryAttempt = value; }

    protected override RewardedAdUnit[] Units => _rewardedAdUnits;
    protected override AdFormat Format => AdFormat.Rewarded;
    protected override string Label => "Rewarded ad";
    protected override bool SetsLoadedIndexOnManualLoad => false;
    protected override void SetActiveFlag(bool on) { if (Manager is { } m) m.RewardedAdActive = on; }

    public void LoadRewardedAdAuto() => LoadAuto();
    public void LoadRewardedAd(int adIndex, bool reload, Action? onRewardedAdLoadSuccess, Action? onRewardedAdLoadFail)
        => Load(adIndex, reload, false, onRewardedAdLoadSuccess, onRewardedAdLoadFail);
    public void LoadRewardedAdManual(int adIndex) => LoadRewardedAd(adIndex, true, null, null);
    public void ResetRewardedAdRetries() => ResetRetries();

    public void ShowRewardedAd(int adIndex, bool reload, Action? onRewardedAdViewSuccess, Action? onRewardedAdViewFail, Action? onRewardedAdClosed, Action? onRewardGranted)
    {
        if (_autoLoad) adIndex = _loadedAdIndex;
        bool reloadOnComplete = reload;
        // With _autoLoad off, index -1 and _loadedAdIndex 1, unit 1 is shown and reload is passed
        // on as given.
        if (adIndex < 0) adIndex = _loadedAdIndex;
        else reloadOnComplete = reload && !_autoLoad;
        if (!IsAdAvailable(adIndex))
        {
            Debug.LogWarning($"Applovin - Rewarded ad not ready at index : {adIndex} with ID : {Id(adIndex)}", this);
            return;
        }
        Debug.Log($"Applovin - Showing Rewarded ad at index : {adIndex} with ID : {Id(adIndex)}", this);
        // Stored before ShowUnit so the reward event can find it, and only after the readiness
        // check, so a refused show leaves an earlier callback in place.
        _rewardedAdUnits[adIndex]._onRewardGranted = onRewardGranted;
        ShowUnit(adIndex, reloadOnComplete, onRewardedAdViewSuccess, onRewardedAdViewFail, onRewardedAdClosed);
    }

    protected override void OnDisplayedExtra(int index) => Log("rewarded_showed");

    protected override void OnRewardReceived(string unitId, AdReward reward)
    {
        if (!TryIndex(unitId, out int i)) return;
        Debug.Log($"Applovin - Rewarded ad received reward at index : {i}", this);
        var unit = _rewardedAdUnits[i];
        // Taken out and cleared before it runs: a callback that starts another show of this unit
        // stores a new one, which clearing afterwards would wipe. A repeated reward event finds
        // null and grants nothing.
        var grant = unit._onRewardGranted;
        unit._onRewardGranted = null;   // once per show, whatever the SDK reports
        grant?.Invoke();
    }

    protected override void OnDisplayFailedExtra(int index) => Log("rewarded_failed");

    /// <summary>
    /// With no FirebaseManager the event is dropped; one logged before its start-up completes waits
    /// in its pending list.
    /// </summary>
    void Log(string name) => VelkorAssets.Firebase.FirebaseManager.Main?.LogEvent(name, this);
}
