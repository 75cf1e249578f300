/*
 * Appends JSON lines through one static RevenueStream: an init record when Start runs, then an
 * ad_impression record for each tracked impression. The public track methods only pick the
 * network, unit id and currency from the ad or banner and pass them on to Track, which works out
 * the amounts. That path is static and reads nothing from the component, so impressions do not
 * depend on Start having run.
 */
using System.Text.Json;
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// Install attribution and ad revenue for the second measurement service. Every paid impression becomes
/// one record in analytics/attribution.jsonl: the eCPM carries the remote uplift "RevenueIncrease"
/// (percent), the custom property the plain revenue.
/// </summary>
public class SolarEngineManager : Behaviour
{
    public const string FileName = "attribution.jsonl";

    public string appKey = "";
    public bool testMode;

    static readonly RevenueStream stream = new(FileName);
    public static string? FilePath => stream.FilePath;

    protected override void Start()
    {
        // A key that is already filled in wins; only a blank one is looked up in GameSettings.
        // This has to come before InitSDK, which copies appKey into the init record.
        if (string.IsNullOrWhiteSpace(appKey)) appKey = GameSettings.Get(GameSettings.AttributionAppKey);
        InitSDK();
    }

    public void InitSDK()
    {
        // The start-up configuration: debug mode and logging follow testMode, everything else stays default.
        bool isDebugModel = testMode, logEnabled = testMode;
        // The stream has already opened the root object and written "time" when this body runs,
        // and it closes that object afterwards, so the body adds properties only and must close
        // any nested object it starts.
        stream.Write(w =>
        {
            w.WriteString("event", "init");
            w.WriteString("appKey", appKey);
            w.WriteBoolean("isDebugModel", isDebugModel);
            w.WriteBoolean("logEnabled", logEnabled);
            w.WriteStartObject("remoteConfig");
            w.WriteBoolean("enable", true);
            w.WriteEndObject();
        });
        // Both callbacks are invoked directly with fixed arguments, even when the stream had no
        // data folder and wrote nothing.
        initSuccessCallback(0);
        attSuccessCallback(0, "{\"channel\":\"organic\"}");
    }

    public void initSuccessCallback(int code) => Debug.Log("SolarEngine init result : " + code, this);

    public void attSuccessCallback(int errorCode, string attribution)
    {
        if (errorCode != 0) Debug.Log("SolarEngine attribution error : " + errorCode, this);
        else Debug.Log("SolarEngine attribution : " + attribution, this);
    }

    /// <summary>
    /// A banner exposes Network instead of NetworkName, so it calls Track itself rather than going
    /// through Admob.
    /// </summary>
    public static void trackAdmobAdBannerImpression(AdValue adValue, SandboxBanner bannerView) => Track(bannerView.Network, "admob", bannerView.UnitId, adValue.ValueMicros, adValue.CurrencyCode);
    public static void trackAdmobAdInterstitialImpression(AdValue adValue, SandboxAd interstitialAd) => Admob(adValue, interstitialAd);
    public static void trackAdmobAdRewardedImpression(AdValue adValue, SandboxAd rewardedAd) => Admob(adValue, rewardedAd);
    public static void trackAdmobAdAppOpenImpression(AdValue adValue, SandboxAd appOpenAd) => Admob(adValue, appOpenAd);

    /// <summary>An AppLovin impression: its network, its placement (the unit), its revenue, always in USD.</summary>
    public static void trackMaxImpression(SandboxAd ad, AdValue value) => Track(ad.NetworkName, "Max", ad.UnitId, value.ValueMicros, "USD");
    public static void trackMaxImpression(SandboxBanner banner, AdValue value) => Track(banner.Network, "Max", banner.UnitId, value.ValueMicros, "USD");

    static void Admob(AdValue value, SandboxAd ad) => Track(ad.NetworkName, "admob", ad.UnitId, value.ValueMicros, value.CurrencyCode);

    /// <summary>R′ = R when the uplift p ≤ 0, else R + R × p / 100 (exact decimals).</summary>
    public static decimal Uplift(decimal revenue, long percent) => percent <= 0 ? revenue : revenue + revenue * percent / 100m;

    static void Track(string adPlatform, string mediation, string adId, long micros, string currency)
    {
        decimal r = RevenueStream.FromMicros(micros);
        // Read anew for each impression; without a FirebaseManager the uplift is 0 and Uplift
        // returns the revenue unchanged.
        long p = FirebaseManager.Main?.GetLong("RevenueIncrease") ?? 0;
        // Revenue per thousand impressions: 2500 micros give r = 0.0025, an uplift of 20 makes it
        // 0.003, and times 1000 is written as 3.
        decimal ecpm = RevenueStream.Normalize(Uplift(r, p) * 1000m);
        stream.Write(w =>
        {
            w.WriteString("event", "ad_impression");
            w.WriteString("ad_platform", adPlatform);
            w.WriteString("mediation_platform", mediation);
            w.WriteString("ad_id", adId);
            w.WriteNumber("ad_type", 0);
            w.WriteNumber("ad_ecpm", ecpm);
            w.WriteString("currency_type", currency);
            w.WriteBoolean("is_rendered", true);
            w.WriteStartObject("customProperties");
            w.WriteNumber("custom_ad_impression", r);
            w.WriteEndObject();
        });
    }
}
