/*
 * Runs rewarded-interstitial ads by giving FullScreenAdFormat this format's units, log texts, test
 * id and manager hooks; the base class does the loading, rotation, retrying and showing. Calls on
 * the component take an index and are range-checked there, while calls on a unit go straight to
 * its owner's LoadUnit or ShowUnit. A unit therefore needs its owner, which Awake sets.
 */
using Rollout.Engine.Ads;

namespace VelkorAssets.AdMob;

/// <summary>
/// The AdMob rewarded-interstitial units: as the rewarded format, except that an index load always sets the
/// last index and a successful load only zeroes the unit's retry count. Paid impressions are not reported.
/// </summary>
public class InterstitialRewardedAd : FullScreenAdFormat
{
    public class RewardedInterstitialAdUnit : FullScreenAdUnit
    {
        /// <summary>
        /// Drops an ad the unit still holds and requests a new one, whereas an index load on the
        /// component keeps an ad that can be shown.
        /// </summary>
        public void LoadRewardedInterstitialAd(bool reload, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
            => owner.LoadUnit(this, reload, onAdRequested, onLoadSuccess, onLoadFail);
        public void ShowRewardedInterstitialAd(bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
            => owner.ShowUnit(this, reload, false, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
        public void DestroyRewardedInterstitialAd(bool stopReloading) => DestroyAd(stopReloading);
    }

    static readonly AdTexts texts = AdTexts.Of("Rewarded Interstitial Ad", "Rewarded Interstitial ad", ad => "Rewarded Interstitial Ad Loaded : " + ad.ResponseInfo);

    public RewardedInterstitialAdUnit[] _rewardedInterstitialAdUnits = Array.Empty<RewardedInterstitialAdUnit>();

    public const string TEST_AD_ID = "sandbox/admob/rewarded_interstitial/test";
    public override string TestUnitId => TEST_AD_ID;
    /// <summary>
    /// The array is exposed as its base type; reading is fine, but storing another kind of unit
    /// through it would throw.
    /// </summary>
    public override FullScreenAdUnit[] Units => _rewardedInterstitialAdUnits;
    public override AdFormat Format => AdFormat.RewardedInterstitial;
    public override AdTexts Texts => texts;
    protected override AdManager.AdEvents? Hooks => Manager?.RewardedInterstitialAdEvents;
    /// <summary>
    /// Makes ShowUnit listen for the earned reward; without it onRewardGranted would not be called.
    /// </summary>
    protected override bool HasReward => true;
    /// <summary>
    /// After loading excluded unit 2 by index, a show with -1 therefore picks unit 2.
    /// </summary>
    protected override bool LastIndexEvenWhenExcluded => true;
    /// <summary>
    /// The routine field is kept, so a later ResetReloadRequests can still stop it. A rotation load
    /// also resets the component's own state on success.
    /// </summary>
    protected override void OnUnitLoaded(FullScreenAdUnit unit) => unit._adRequestsSent = 0;
    protected override void SetActive(bool active) { if (Manager is { } m) m.RewardedInterstitialAdActive = active; }

    public void LoadRewardedInterstitialAd(int adIndex = -1, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null)
        => Load(adIndex, onAdRequested, onLoadSuccess, onLoadFail);
    public void LoadRewardedInterstitialAdAuto() => LoadRewardedInterstitialAd(-1);
    public void LoadRewardedInterstitialAdAtIndex(int adIndex) => LoadRewardedInterstitialAd(adIndex);
    /// <summary>
    /// The false means a reload after the show does not force retries: it keeps whatever
    /// _reloadOnLoadFail the unit already has.
    /// </summary>
    public void ShowRewardedInterstitialAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
        => Show(adIndex, reload, false, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
    /// <summary>
    /// Needs a real index, as a negative one is refused with a warning instead of meaning the last
    /// loaded unit.
    /// </summary>
    public void InstantRewardedInterstitial(int adIndex, Action? onAdRequested = null, Action? onLoadSuccess = null, Action? onLoadFail = null,
        Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null, Action? onRewardGranted = null)
        => Instant(adIndex, onAdRequested, onLoadSuccess, onLoadFail, onAdOpen, onAdClose, onViewSuccess, onViewFail, onRewardGranted);
    public void DestroyRewardedInterstitialAd(int adIndex, bool stopReloading) => Destroy(adIndex, stopReloading);
}
