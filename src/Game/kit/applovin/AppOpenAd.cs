/*
 * Adds the app-open rules to the shared full-screen ad flow. A load goes through the base Load and
 * then stores the view and close callbacks on the unit; ShowAppOpenAd later reads them back from
 * the unit that loaded last. Banners are hidden just before the show, and the base calls
 * BeforeHiddenOrFailed when the ad closes or fails to display, which announces the close and
 * brings banners back.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;

namespace VelkorAssets.AppLovin;

/// <summary>
/// The first network's app-open ads: shown only when the last loaded unit is ready and no other
/// full-screen ad of this network is up; banners of both networks are hidden while it shows.
/// </summary>
public class AppOpenAd : ApplovinFullscreenAd<AppOpenAdUnit>
{
    public AppOpenAdUnit[] _appOpenAdUnits = Array.Empty<AppOpenAdUnit>();
    public readonly GameEvent _onAppOpenAdOpen = new();
    public readonly GameEvent _onAppOpenAdClose = new();
    public Dictionary<string, int> _appOpenAdIndexes => _adIndexes;
    public int _appOpenRetryAttempt { get => _retryAttempt; set => _retryAttempt = value; }

    protected override AppOpenAdUnit[] Units => _appOpenAdUnits;
    protected override AdFormat Format => AdFormat.AppOpen;
    protected override string Label => "AppOpen ad";

    public void LoadAppOpenAdAuto() => LoadAuto();

    public void LoadAppOpenAd(int adIndex, bool reloadAppOpenAdOnLoadFail, bool reloadAppOpenAdOnComplete, Action? onAppOpenAdLoadSuccess,
        Action? onAppOpenAdLoadFail, Action? onAppOpenAdViewSuccess, Action? onAppOpenAdViewFail, Action? onAppOpenAdClosed)
    {
        // Load returns early when the unit already holds a ready ad, keeping its stored load
        // callbacks and reload flags; the view and close callbacks below are replaced even then.
        Load(adIndex, reloadAppOpenAdOnLoadFail, reloadAppOpenAdOnComplete, onAppOpenAdLoadSuccess, onAppOpenAdLoadFail);
        // Load only warns about a bad index, so the index is tested again before the array is
        // read.
        if (ValidIndex(adIndex))
        {
            var u = _appOpenAdUnits[adIndex];
            u._onViewSuccess = onAppOpenAdViewSuccess;
            u._onViewFail = onAppOpenAdViewFail;
            u._onClosed = onAppOpenAdClosed;
        }
    }

    /// <summary>
    /// Retries after a failed load, but does not load again after the ad was shown.
    /// </summary>
    public void LoadAppOpenAdManual(int adIndex) => LoadAppOpenAd(adIndex, true, false, null, null, null, null, null);
    public void ResetAppOpenAdRetries() => ResetRetries();

    public void ShowAppOpenAd()
    {
        if (!_initialized) return;   // nothing before the first load
        // Before any unit has loaded this is -1, which IsAdAvailable answers with false and Id
        // with an empty string, so only the warning is logged.
        int index = _loadedAdIndex;
        if (IsAdAvailable(index) && Manager is { CanShowAppOpenAd: true })
        {
            _onAppOpenAdOpen.Invoke();
            Debug.Log($"Applovin - Showing AppOpen ad at index : {index} with ID : {Id(index)}", this);
            var u = _appOpenAdUnits[index];
            // Must come before ShowUnit: a display failure may be reported inside that call, and
            // its handler turns banners back on.
            SetBanners(false);
            ShowUnit(index, u._reloadOnComplete, u._onViewSuccess, u._onViewFail, u._onClosed);
            return;
        }
        Debug.LogWarning($"Applovin - AppOpen ad not ready at index : {index} with ID : {Id(index)}", this);
    }

    protected override void OnDisplayedExtra(int index)
    {
        // The event is logged only while the stored session number is exactly 1; a missing value
        // reads as 0 and logs nothing.
        if (Prefs.GetInt(PrefsManager.SESSION, 0) == 1)
            VelkorAssets.Firebase.FirebaseManager.Main?.LogEvent("Splash_ad_impression", this);
    }

    protected override void BeforeHiddenOrFailed(int index)
    {
        _onAppOpenAdClose.Invoke();
        Manager?.ToggleBannerAd(-1, true);   // only this network's banners come back
    }

    static void SetBanners(bool show)
    {
        Manager?.ToggleBannerAd(-1, show);
        VelkorAssets.AdMob.AdManager.Main?.ToggleBannerAd(-1, show);
    }
}
