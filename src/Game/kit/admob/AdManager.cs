using Classic;
using Rollout.Engine;

namespace VelkorAssets.AdMob;

/// <summary>
/// The second ad network's manager. Until its sandbox network is built it never initialises: it can
/// show nothing, has nothing ready, and its displays do nothing, which callers handle as "no ad".
/// </summary>
public class AdManager : Behaviour
{
    /// <summary>Nine parameterless hooks per ad format.</summary>
    public class AdEvents
    {
        public GameEvent OnAdRequested { get; set; } = new();
        public GameEvent OnAdLoadSuccess { get; set; } = new();
        public GameEvent OnAdLoadFail { get; set; } = new();
        public GameEvent OnAdCalled { get; set; } = new();
        public GameEvent OnAdOpen { get; set; } = new();
        public GameEvent OnAdClose { get; set; } = new();
        public GameEvent OnAdViewSuccess { get; set; } = new();
        public GameEvent OnAdViewFail { get; set; } = new();
        public GameEvent OnRewardGranted { get; set; } = new();
    }

    static AdManager? main;
    public static AdManager? Main => main;

    public AdEvents BannerAdEvents { get; set; } = new();
    public AdEvents InterstitialAdEvents { get; set; } = new();
    public AdEvents RewardedAdEvents { get; set; } = new();
    public AdEvents RewardedInterstitialAdEvents { get; set; } = new();
    public AdEvents AppOpenAdEvents { get; set; } = new();

    /// <summary>Initialised and connected; false while no network is present.</summary>
    public bool CanShowAd => false;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref main, this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref main, this);
    }

    public bool IsInterstitialAvailable(int adIndex) => false;
    public bool IsRewardedAvailable(int adIndex) => false;

    public void DisplayInterstitialAd(int adIndex, bool reload, Action? onAdOpen, Action? onAdClose, Action? onViewSuccess, Action? onViewFail)
    {
        InterstitialAdEvents.OnAdCalled.Invoke();
        Debug.Log("AdMob interstitial requested but no ad network is available", this);
    }

    public void DisplayRewardedAd(int adIndex, bool reload, Action? onAdOpen, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
    {
        RewardedAdEvents.OnAdCalled.Invoke();
        Debug.Log("AdMob rewarded requested but no ad network is available", this);
    }

    public void LoadAppOpenAd(int adIndex, bool reload, Action? onAdOpen = null, Action? onAdClose = null, Action? onViewSuccess = null, Action? onViewFail = null) { }

    public void ShowAppopenAd(int adIndex) => Debug.Log("AdMob app-open requested but no ad network is available", this);
}
