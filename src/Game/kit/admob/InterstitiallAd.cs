/*
 * Runs interstitial ads on top of FullScreenAdFormat, which holds the load, retry and show logic
 * and calls back into the overrides here for units, texts, hooks and the on-screen flag. Paid
 * impressions are passed on to two trackers. The public methods are thin forwards that pass null
 * for the reward callback, since this format grants none.
 */
using Classic;
using Rollout.Engine.Ads;

namespace VelkorAssets.AdMob;

/// <summary>The AdMob interstitial units: rotation, retries, show with the caller's callbacks.</summary>
public class InterstitiallAd : FullScreenAdFormat
{
    public class InterstitialAdUnit : FullScreenAdUnit
    {
        public void LoadInterstitialAd(bool reload, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
            => owner.LoadUnit(this, reload, onAdRequested, onLoadSuccess, onLoadFail);
        /// <summary>
        /// A true forceReload marks the unit to retry failed loads even when no ad is ready,
        /// because ShowUnit sets the mark before it checks.
        /// </summary>
        public void ShowInterstitialAd(bool reload, bool forceReload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
            => owner.ShowUnit(this, reload, forceReload, onAdOpen, onAdClose, onViewSuccess, onViewFail, null);
        public void DestroyInterstitialAd(bool stopReloading) => DestroyAd(stopReloading);
    }

    static readonly AdTexts texts = AdTexts.Of("Interstitial Ad", "Interstitial ad", _ => "Interstitial ad Loaded.");

    public InterstitialAdUnit[] _interstitialAdUnits = Array.Empty<InterstitialAdUnit>();

    public const string TEST_AD_ID = "sandbox/admob/interstitial/test";
    public override string TestUnitId => TEST_AD_ID;
    public override FullScreenAdUnit[] Units => _interstitialAdUnits;
    public override AdFormat Format => AdFormat.Interstitial;
    public override AdTexts Texts => texts;
    protected override AdManager.AdEvents? Hooks => Manager?.InterstitialAdEvents;
    /// <summary>
    /// Set to true just before the ad is shown and again when it opens, and to false when it closes
    /// or fails to show.
    /// </summary>
    protected override void SetActive(bool active) { if (Manager is { } m) m.InterstitialAdActive = active; }

    /// <summary>
    /// Called by ShowUnit for the unit's latest show only. The second tracker is skipped when it
    /// has no instance.
    /// </summary>
    protected override void ReportPaid(AdValue value, SandboxAd ad)
    {
        SolarEngineManager.trackAdmobAdInterstitialImpression(value, ad);
        GameAnalyticsManager.instance?.TrackAdmobInterstitialRevenue(ad.UnitId, ad, value);
    }

    /// <summary>
    /// If the chosen unit already holds a showable ad, the load ends early and none of the
    /// callbacks run.
    /// </summary>
    public void LoadInterstititalAd(int adIndex = -1, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
        => Load(adIndex, onAdRequested, onLoadSuccess, onLoadFail);
    public void LoadInterstitialAdAuto() => LoadInterstititalAd(-1);
    public void LoadInterstitialAdAtIndex(int adIndex) => LoadInterstititalAd(adIndex);
    /// <summary>
    /// The true takes effect only with reload and an index of 0 or more: the load that follows the
    /// show is then retried if it fails. With a negative index the rotation's next unit is loaded
    /// instead.
    /// </summary>
    public void ShowInterstitialAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
        => Show(adIndex, reload, true, onAdOpen, onAdClose, onViewSuccess, onViewFail, null);
    public void InstantInterstitial(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null)
        => Instant(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail, null);
    public void DestroyInterstitialAd(int adIndex, bool stopReloading) => Destroy(adIndex, stopReloading);
}
