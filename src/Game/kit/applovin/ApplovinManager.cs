using Classic;
using Rollout.Engine;

namespace VelkorAssets.AppLovin;

/// <summary>
/// The first ad network's manager. Until its sandbox network is built it never initialises and has
/// nothing ready, which the facade handles as "no ad".
/// </summary>
public class ApplovinManager : Behaviour
{
    static ApplovinManager? main;
    public static ApplovinManager? Main => main;

    public bool _initialized;

    /// <summary>The app-open component; absent while no network is present.</summary>
    public IAppOpenAd? _appOpenAd;

    public interface IAppOpenAd
    {
        void ShowAppOpenAd();
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref main, this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref main, this);
    }

    public bool IsInterstitialAvailable(int index) => false;
    public bool IsRewardedAvailable(int index) => false;

    public void DisplayInterstitialAd(int adIndex, bool reload, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
        => Debug.Log("AppLovin interstitial requested but no ad network is available", this);

    public void DisplayRewardedAd(int adIndex, int fallbackAdIndex, bool reload, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
        => Debug.Log("AppLovin rewarded requested but no ad network is available", this);
}
