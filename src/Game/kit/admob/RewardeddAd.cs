/*
 * Fills in what the shared FullScreenAdFormat base asks of a format (unit list, texts, format,
 * event hooks, active flag, revenue report) and gives the inherited load, show and destroy steps
 * rewarded names. Calls by index pass straight to the inherited methods, while calls on a single
 * unit hand that unit to its owner. Paid impressions are handled here and go to two trackers.
 */
using Classic;
using Rollout.Engine.Ads;

namespace VelkorAssets.AdMob;

/// <summary>The AdMob rewarded units: as the interstitial, plus the reward when the ad was watched to the end.</summary>
public class RewardeddAd : FullScreenAdFormat
{
    public class RewardedAdUnit : FullScreenAdUnit
    {
        public void LoadRewardedAd(bool reload, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
            => owner.LoadUnit(this, reload, onAdRequested, onLoadSuccess, onLoadFail);
        public void ShowRewardedAd(bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
            => owner.ShowUnit(this, reload, false, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
        public void DestroyRewardedAd(bool stopReloading) => DestroyAd(stopReloading);
    }

    /// <summary>
    /// The lambda reads ResponseInfo from the ad it is given, so the text is built per ad although
    /// the texts object is shared by every instance.
    /// </summary>
    static readonly AdTexts texts = AdTexts.Of("Rewarded Ad", "Rewarded ad", ad => "Rewarded Ad Loaded : " + ad.ResponseInfo);

    public RewardedAdUnit[] _rewardedAdUnits = Array.Empty<RewardedAdUnit>();

    public const string TEST_AD_ID = "sandbox/admob/rewarded/test";
    public override string TestUnitId => TEST_AD_ID;
    /// <summary>
    /// Returns the same array through array covariance: its elements read as FullScreenAdUnit, but
    /// storing any other unit type in it throws at run time.
    /// </summary>
    public override FullScreenAdUnit[] Units => _rewardedAdUnits;
    public override AdFormat Format => AdFormat.Rewarded;
    public override AdTexts Texts => texts;
    protected override AdManager.AdEvents? Hooks => Manager?.RewardedAdEvents;
    protected override bool HasReward => true;
    /// <summary>
    /// With no manager present the flag change is skipped.
    /// </summary>
    protected override void SetActive(bool active) { if (Manager is { } m) m.RewardedAdActive = active; }

    /// <summary>
    /// The first tracker is called unconditionally; the second is skipped while its instance is
    /// null.
    /// </summary>
    protected override void ReportPaid(AdValue value, SandboxAd ad)
    {
        SolarEngineManager.trackAdmobAdRewardedImpression(value, ad);
        GameAnalyticsManager.instance?.TrackAdmobRewardedRevenue(ad.UnitId, ad, value);
    }

    public void LoadRewardedAd(int adIndex = -1, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
        => Load(adIndex, onAdRequested, onLoadSuccess, onLoadFail);
    /// <summary>
    /// Takes no arguments so that a parameterless event can call it; -1 is also the default index
    /// of LoadRewardedAd.
    /// </summary>
    public void LoadRewardedAdAuto() => LoadRewardedAd(-1);
    public void LoadRewardedAdAtIndex(int adIndex) => LoadRewardedAd(adIndex);
    public void ShowRewardedAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
        => Show(adIndex, reload, false, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
    public void InstantRewarded(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
        => Instant(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
    public void DestroyRewardedAd(int adIndex, bool stopReloading) => Destroy(adIndex, stopReloading);
}
