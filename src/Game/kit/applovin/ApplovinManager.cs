using Rollout.Engine;

namespace VelkorAssets.AppLovin;

/// <summary>
/// The first ad network's manager. Until its sandbox network is built it never initialises and has
/// nothing ready, which the facade handles as "no ad".
/// </summary>
public class ApplovinManager : Behaviour
{
    public static ApplovinManager? Main { get; private set; }

    public bool _initialized;

    /// <summary>The app-open component; absent while no network is present.</summary>
    public IAppOpenAd? _appOpenAd;

    public interface IAppOpenAd
    {
        void ShowAppOpenAd();
    }

    protected override void Awake()
    {
        if (Main.Exists() && Main != this)
        {
            Destroy(gameObject);
            return;
        }
        Main = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Main == this) Main = null;
    }

    public bool IsInterstitialAvailable(int index) => false;
    public bool IsRewardedAvailable(int index) => false;

    public void DisplayInterstitialAd(int adIndex, bool reload, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
        => Debug.Log("AppLovin interstitial requested but no ad network is available", this);

    public void DisplayRewardedAd(int adIndex, int fallbackAdIndex, bool reload, Action? onAdClose, Action? onViewSuccess, Action? onViewFail, Action? onRewardGranted)
        => Debug.Log("AppLovin rewarded requested but no ad network is available", this);
}
