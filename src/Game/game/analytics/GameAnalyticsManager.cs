using Rollout.Engine;
using Rollout.Engine.Ads;

namespace Classic;

/// <summary>
/// Impression-level ad revenue for the first measurement service. The AdMob formats hand over each paid
/// impression; AppLovin impressions arrive through <see cref="OnMaxAdRevenuePaid"/>, to which the service
/// subscribes at start-up. Records go to analytics/ad-revenue.jsonl in the data folder.
/// </summary>
public class GameAnalyticsManager : Behaviour
{
    public const string FileName = "ad-revenue.jsonl";

    public static GameAnalyticsManager? instance;

    static readonly RevenueStream stream = new(FileName);
    public static string? FilePath => stream.FilePath;

    bool _started, _maxSubscribed;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
    }

    protected override void OnDestroy() => SingleInstance.Release(ref instance, this);

    protected override void Start()
    {
        if (instance != this) return;
        _started = true;
        Debug.Log("GameAnalytics initialized", this);
        _maxSubscribed = true;   // MAX revenue is read by the service itself from here on
    }

    public void TrackAdmobBannerRevenue(string adUnitId, SandboxBanner bannerView, AdValue value) => Admob("banner", adUnitId, bannerView.Network, value);
    public void TrackAdmobInterstitialRevenue(string adUnitId, SandboxAd interstitialAd, AdValue value) => Admob("interstitial", adUnitId, interstitialAd.NetworkName, value);
    public void TrackAdmobRewardedRevenue(string adUnitId, SandboxAd rewardedAd, AdValue value) => Admob("rewarded", adUnitId, rewardedAd.NetworkName, value);
    public void TrackAdmobAppOpenRevenue(string adUnitId, SandboxAd appOpenAd, AdValue value) => Admob("app_open", adUnitId, appOpenAd.NetworkName, value);

    /// <summary>The AppLovin side reports every paid impression here (the service's own MAX subscription).</summary>
    public static void OnMaxAdRevenuePaid(SandboxAd ad, AdValue value)
    {
        if (instance is not { _maxSubscribed: true } ga) return;
        ga.Write("max", FormatName(ad.Format), ad.UnitId, ad.NetworkName, value);
    }

    void Admob(string format, string adUnitId, string adSource, AdValue value)
    {
        if (!_started) return;
        Write("admob", format, adUnitId, adSource, value);
    }

    void Write(string mediation, string format, string adUnitId, string adSource, AdValue value) => stream.Write(w =>
    {
        w.WriteString("mediation", mediation);
        w.WriteString("ad_format", format);
        w.WriteString("ad_unit_id", adUnitId);
        w.WriteString("ad_source", adSource);
        w.WriteNumber("value_micros", value.ValueMicros);
        w.WriteNumber("revenue", RevenueStream.FromMicros(value.ValueMicros));
        w.WriteString("currency", value.CurrencyCode);
        w.WriteNumber("precision", value.Precision);
    });

    static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.RewardedInterstitial => "rewarded_interstitial",
        AdFormat.AppOpen => "app_open",
        _ => "banner",
    };
}
