/*
 * Adapts the shared fullscreen-ad base class to interstitials by supplying the units, format,
 * label and active flag, and by giving the base's operations interstitial names. Loading passes
 * straight to the base; showing first settles which unit to use and whether to reload it
 * afterwards, then hands over to ShowUnit.
 */
using Rollout.Engine;
using Rollout.Engine.Ads;

namespace VelkorAssets.AppLovin;

/// <summary>The first network's interstitials. A show is attempted even when the unit is not ready (the SDK then reports the failure).</summary>
public class InterstitialAd : ApplovinFullscreenAd<InterstitialAdUnit>
{
    public InterstitialAdUnit[] _interstitialAdUnits = Array.Empty<InterstitialAdUnit>();
    public Dictionary<string, int> _interstitialAdIndexes => _adIndexes;
    public int _interstitialRetryAttempt { get => _retryAttempt; set => _retryAttempt = value; }

    protected override InterstitialAdUnit[] Units => _interstitialAdUnits;
    protected override AdFormat Format => AdFormat.Interstitial;
    protected override string Label => "Interstitial ad";
    protected override void SetActiveFlag(bool on) { if (Manager is { } m) m.InterstitialAdActive = on; }

    public void LoadInterstitialAdAuto() => LoadAuto();
    public void LoadInterstitialAd(int adIndex, bool reload, Action? onInterstitialAdLoadSuccess, Action? onInterstitialAdLoadFail)
        => Load(adIndex, reload, false, onInterstitialAdLoadSuccess, onInterstitialAdLoadFail);
    public void LoadInterstitialAdManual(int adIndex) => LoadInterstitialAd(adIndex, true, null, null);
    public void ResetInterstitialAdRetries() => ResetRetries();

    public void ShowInterstitialAd(int adIndex, bool reload, Action? onInterstitialAdViewSuccess, Action? onInterstitialAdViewFail, Action? onInterstitialAdClosed)
    {
        if (_autoLoad) adIndex = _loadedAdIndex;
        bool reloadOnComplete = reload;
        // A caller's reload request holds only while _autoLoad is off, or when the index is still
        // negative here. With _autoLoad on and _loadedAdIndex 2, a request for unit 0 with reload
        // shows unit 2 and passes false.
        if (adIndex < 0) adIndex = _loadedAdIndex;
        else reloadOnComplete = reload && !_autoLoad;
        // An index that fails this check ends the call without running any of the three callbacks.
        if (!ValidIndex(adIndex))
        {
            Debug.LogWarning("Applovin - Interstitial ad not ready!", this);
            return;
        }
        Debug.Log($"Applovin - Showing Interstitial ad at index : {adIndex} with ID : {Id(adIndex)}", this);
        if (!IsAdAvailable(adIndex)) Debug.LogWarning("Applovin - Interstitial ad not ready!", this);
        ShowUnit(adIndex, reloadOnComplete, onInterstitialAdViewSuccess, onInterstitialAdViewFail, onInterstitialAdClosed);
    }
}
