/*
 * Checks the records written when an ad impression pays, by reading back the files of
 * SolarEngineManager and GameAnalyticsManager. The first test goes the whole way: it sets a paid
 * value and a remote uplift, loads and shows an interstitial, then compares both records. The
 * second takes a loaded ad straight from the network through TakeAd and calls the static tracking
 * methods itself, to compare the currency and mediation fields of the two ad paths.
 */
using System.Text.Json;
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>Paid impressions reach both measurement streams, the eCPM with the remote uplift and the custom property without.</summary>
public class RevenueTests : AdRig
{
    /// <summary>
    /// Read as decimal so that amounts such as 0.005 compare exactly, without binary rounding.
    /// </summary>
    static decimal Dec(JsonElement e, string name) => e.GetProperty(name).GetDecimal();

    /// <summary>
    /// 8000 micros are 0.008 of a currency unit, or 8 per thousand impressions; an uplift of 15
    /// percent makes the eCPM 9.2 while the revenue stays 0.008. An uplift of -30 leaves the eCPM
    /// at 5, so a negative value does not lower it.
    /// </summary>
    [Theory]
    [InlineData(5000, 20, "6", "0.005")]
    [InlineData(5000, 0, "5", "0.005")]
    [InlineData(5000, -30, "5", "0.005")]
    [InlineData(8000, 15, "9.2", "0.008")]
    public void AnImpressionWritesBothRecordsWithTheUpliftOnTheEcpmOnly(long micros, long uplift, string ecpm, string revenue)
    {
        Build(new() { ["ad_admob_interstitial_paid_micros"] = micros.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            remote: new() { ["RevenueIncrease"] = uplift.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        new GameObject("GA").AddComponent<GameAnalyticsManager>();
        new GameObject("SE").AddComponent<SolarEngineManager>();
        GoOnline();
        Ads.LoadInterstitialAd(0);
        Assert.True(FramesUntil(() => Ads.IsInterstitialAvailable(0), 200, Dt));
        Ads.DisplayInterstitialAd(0, false);
        Assert.True(UntilShowing());

        // This stream is filtered by event name because it can hold other events; the other stream
        // below must hold one record in total.
        var se = RevenueStream.Read(SolarEngineManager.FilePath!).Where(r => r.GetProperty("event").GetString() == "ad_impression").ToList();
        var record = Assert.Single(se);
        Assert.Equal(decimal.Parse(ecpm, System.Globalization.CultureInfo.InvariantCulture), Dec(record, "ad_ecpm"));
        Assert.Equal(decimal.Parse(revenue, System.Globalization.CultureInfo.InvariantCulture), Dec(record.GetProperty("customProperties"), "custom_ad_impression"));
        Assert.Equal("admob", record.GetProperty("mediation_platform").GetString());
        Assert.Equal("sandbox/admob/interstitial/0", record.GetProperty("ad_id").GetString());
        Assert.Equal(AdPresenter.Current!.NetworkName, record.GetProperty("ad_platform").GetString());
        Assert.True(record.GetProperty("is_rendered").GetBoolean());
        Assert.Equal(0, record.GetProperty("ad_type").GetInt32());
        // The key must be absent altogether, not present with a null value.
        Assert.False(record.TryGetProperty("ad_appid", out _));

        var ga = Assert.Single(RevenueStream.Read(GameAnalyticsManager.FilePath!));
        Assert.Equal(micros, ga.GetProperty("value_micros").GetInt64());
        Assert.Equal(decimal.Parse(revenue, System.Globalization.CultureInfo.InvariantCulture), Dec(ga, "revenue"));
        Assert.Equal("interstitial", ga.GetProperty("ad_format").GetString());
        Assert.Equal("admob", ga.GetProperty("mediation").GetString());
    }

    [Fact]
    public void TheAdMobCurrencyIsKeptAndMaxImpressionsAreInDollars()
    {
        Build();
        new GameObject("GA").AddComponent<GameAnalyticsManager>();
        Frames(1, Dt);
        var ad = TakeAd(AdFormat.Rewarded);
        // 1,234,567 micros are 1.234567 EUR, so the eCPM is 1234.567 and the currency is kept.
        SolarEngineManager.trackAdmobAdRewardedImpression(new AdValue(1_234_567, "EUR", 1), ad);
        // The Max path writes USD whatever currency the value carries, and does not convert the
        // amount: 2,500 micros give 2.5.
        SolarEngineManager.trackMaxImpression(ad, new AdValue(2_500, "EUR", 1));
        GameAnalyticsManager.OnMaxAdRevenuePaid(ad, new AdValue(2_500, "USD", 1));
        var se = RevenueStream.Read(SolarEngineManager.FilePath!);
        Assert.Equal("EUR", se[0].GetProperty("currency_type").GetString());
        Assert.Equal(1234.567m, Dec(se[0], "ad_ecpm"));
        Assert.Equal("USD", se[1].GetProperty("currency_type").GetString());
        Assert.Equal("Max", se[1].GetProperty("mediation_platform").GetString());
        Assert.Equal(2.5m, Dec(se[1], "ad_ecpm"));
        Assert.Equal("max", Assert.Single(RevenueStream.Read(GameAnalyticsManager.FilePath!)).GetProperty("mediation").GetString());
    }

    /// <summary>
    /// Loads from the network directly, past the manager's units and rotation. The failure callback
    /// does nothing, so a failed load shows up as the 200-frame wait running out.
    /// </summary>
    SandboxAd TakeAd(AdFormat format)
    {
        SandboxAd? got = null;
        Ads.Network.Load(format, Ads.Network.Config(format).UnitIds[0], a => got = a, _ => { });
        Assert.True(FramesUntil(() => got is not null, 200, Dt));
        return got!;
    }
}
