/*
 * Checks the AppLovin layer with both networks in place, as FacadeRig builds them from a fill
 * state for each side. Most tests call the layer directly and read the result from the sandbox
 * SDK, the log or the recorded calls; the memory test goes through the facade to see the fallback.
 * Retry and queue timings are measured in game time. Tests that must inspect an ad while it is up
 * switch automatic closing off, then on again before waiting for the close.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.AppLovin;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The first network's layer as the facade uses it: memory gate, rotation, retries, deferral, rewards, impressions, banners.</summary>
public class FacadeAppLovinTests : FacadeRig
{
    [Fact]
    public void BelowElevenHundredMegabytesItNeverStartsAndTheFacadeFallsBack()
    {
        // 1024 lies below the 1100 MB limit. The variable is set before Build so that it is in
        // place when the layer starts, and cleared in the finally block because it belongs to the
        // whole process.
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", "1024");
        try
        {
            Build(Side.Filled, Side.Filled, appLovinStarts: false);
            Frames(200, Dt);
            Assert.False(AppLovin._initialized);
            Facade.ShowRewarded(Note("viewSuccess"), Note("close"), null, Note("reward"));
            UntilClosed();
            // The facade first logs the offer as online and available, and only then the three
            // fallback events, so the order shows that the second network served the ad.
            Assert.Equal(new[] { "Game_RVD_Online_Click", "Game_RVD_Online_Unq_Click", "rewarded_click", "rewarded_available", "online_rewarded_click",
                "fallback_rewarded", "fallback_rewarded_showed", "fallback_rewarded_close" }, Logged());
            Assert.Equal(new[] { "viewSuccess", "reward", "close" }, Calls);
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", null); }
    }

    /// <summary>
    /// Swaps the layer's interstitial component for one with three units, so that rotation can be
    /// seen. Build must have run first, because the new object is parented to the layer.
    /// </summary>
    InterstitialAd ThreeUnits()
    {
        var go = new GameObject("Three");
        go.transform.SetParent(AppLovin.transform, false);
        var c = go.AddComponent<InterstitialAd>(i => i._interstitialAdUnits = new[]
        {
            new InterstitialAdUnit { AdUnitID = "rot/0" }, new InterstitialAdUnit { AdUnitID = "rot/1" }, new InterstitialAdUnit { AdUnitID = "rot/2" },
        });
        AppLovin._interstitialAd = c;
        return c;
    }

    /// <summary>
    /// Lists the same ids as ThreeUnits. It goes in as a setting at Build time, whereas the units
    /// are swapped in afterwards, so the two lists must be kept alike.
    /// </summary>
    static readonly Dictionary<string, string> RotationUnits = new() { ["ad_applovin_interstitial_unit_ids"] = "rot/0,rot/1,rot/2" };

    [Fact]
    public void AutoLoadsGoRoundTheUnitsAndEachCloseLoadsTheNext()
    {
        Build(Side.Filled, Side.Empty, extra: RotationUnits);
        var inter = ThreeUnits();
        // Taken after the swap, so loads made during start-up are left out of the rotation that is
        // checked.
        var lines = Lines();
        AppLovin.LoadInterstitialAd(-1);
        Frames(20, Dt);
        for (int i = 0; i < 3; i++)
        {
            AppLovin.DisplayInterstitialAd(-1, true, null, null, null, null);
            UntilClosed();
            Frames(20, Dt);
        }
        // Takes the one character after "index : " and subtracts '0', which works only for indices
        // of a single digit.
        var loads = lines.Where(l => l.StartsWith("Applovin - Loading Interstitial ad")).Select(l => l.Split("index : ")[1][0] - '0').ToArray();
        // The explicit load takes unit 0, then the three closes load 1, 2 and, wrapping round, 0
        // again.
        Assert.Equal(new[] { 0, 1, 2, 0 }, loads);
        Assert.Equal(0, inter._loadedAdIndex);
    }

    [Fact]
    public void FailedAutoLoadsAreRetriedWithBackOffUpToSixtyFourSeconds()
    {
        var lines = Lines();
        var retries = new List<double>();
        // Hooked up before Build, because the first automatic load comes from the start-up itself.
        Debug.MessageLogged += (_, l) => { if (l.StartsWith("Applovin - Loading Interstitial ad")) retries.Add(Time.timeAsDouble); };
        Build(Side.Filled, Side.Empty, extra: new() { ["ad_applovin_interstitial_fill_rate"] = "0" });
        Frames(7200, 0.05f);               // 6 minutes of game time
        // Cuts "Retrying in 2s." down to "2" by trimming the full stop and the unit from the end.
        var delays = lines.Where(l => l.Contains("Retrying in ")).Select(l => l.Split("Retrying in ")[1].TrimEnd('.', 's')).ToArray();
        // These seven waits add up to 190 s, well within the 360 s run. The repeated 64 shows that
        // the doubling stops there.
        Assert.Equal(new[] { "2", "4", "8", "16", "32", "64", "64" }, delays.Take(7));
        // Each retry comes its delay of game time after the failure, which answers about 0.1 s after its request.
        var gaps = retries.Zip(retries.Skip(1), (a, b) => b - a).Take(7).ToArray();
        double[] want = { 2, 4, 8, 16, 32, 64, 64 };
        // The 0.2 s of slack covers the answer's latency of about 0.1 s and the rounding of times
        // to whole frames of 0.05 s.
        for (int i = 0; i < want.Length; i++) Assert.InRange(gaps[i], want[i], want[i] + 0.2);
    }

    [Fact]
    public void LoadsWhileOfflineWaitInOrderAndRunWhenTheInternetIsBack()
    {
        Build(Side.Filled, Side.Filled);
        Reachable = false;
        // The detector needs frames to notice the change before CanLoadAd can turn false.
        Frames(2, Dt);
        Assert.False(AppLovin.CanLoadAd);
        var order = new List<(string, double)>();
        AppLovin.LoadBannerAd(0, () => order.Add(("first", Time.timeAsDouble)));
        AppLovin.DestroyBannerAd(0);
        AppLovin.LoadBannerAd(0, () => order.Add(("second", Time.timeAsDouble)));
        // The destroy call waits in the queue as well. Were it run at once, it would come before
        // the first load instead of between the two.
        Assert.Equal(3, AppLovin.PendingRequests);
        Frames(100, Dt);
        Assert.Empty(order);
        Reachable = true;
        Assert.True(FramesUntil(() => order.Count == 2, 1000, Dt));
        Assert.Equal(new[] { "first", "second" }, order.Select(o => o.Item1));
        // The second load stands two places behind the first, with the destroy between them, so at
        // least two pauses separate their callbacks. The small tolerance absorbs floating-point
        // error.
        Assert.True(order[1].Item2 - order[0].Item2 >= 2 * AppLovin._delayBetweenLoadRequests - 1e-6);   // one request per pause
        Assert.Equal(0, AppLovin.PendingRequests);
        // A loaded banner at the end shows that the destroy did not run last.
        Assert.True(ApplovinSdk.Current.Banner("sandbox/applovin/banner/0")!.Loaded);
    }

    [Fact]
    public void OneShowGrantsOneRewardEvenIfTheSdkReportsItTwice()
    {
        Build(Side.Filled, Side.Empty);
        // Keeps the ad open while the reward event is raised by hand.
        AdPresenter.AutoCloseHeadless = false;
        int rewards = 0;
        AppLovin.DisplayRewardedAd(-1, -1, true, null, null, null, () => rewards++);
        Assert.True(FramesUntil(() => AdPresenter.IsShowing, 200, Dt));
        var events = ApplovinSdk.Current.Events(AdFormat.Rewarded);
        events.OnRewardReceived("sandbox/applovin/rewarded/0", new AdReward("coins", 1));
        events.OnRewardReceived("sandbox/applovin/rewarded/0", new AdReward("coins", 1));
        Assert.Equal(1, rewards);
        Assert.True(AppLovin.RewardedAdActive);
        AdPresenter.AutoCloseHeadless = true;
        UntilClosed();
        // Checked again after the close, so the end of the ad must not pay a second time either.
        Assert.Equal(1, rewards);
        Assert.False(AppLovin.RewardedAdActive);
    }

    /// <summary>
    /// The source is matched on "admob" anywhere in the name, whatever its case: "sandboxadmob
    /// bidding" counts, while "Admo b", split by a space, does not.
    /// </summary>
    [Theory]
    [InlineData("SandboxExchange", "ad_impression")]
    [InlineData("AdMob", "ad_impression_max")]
    [InlineData("sandboxadmob bidding", "ad_impression_max")]
    [InlineData("ADMOB", "ad_impression_max")]
    [InlineData("Admo b", "ad_impression")]
    public void AnImpressionServedByTheSecondNetworkIsLoggedUnderItsOwnName(string source, string expected)
    {
        Build(Side.Filled, Side.Filled);
        ApplovinManager.ReportRevenue(AdFormat.Interstitial, "sandbox/applovin/interstitial/0", source, new AdValue(9000, "USD", 1), null, AppLovin);
        Assert.Equal(new[] { expected }, Logged());
    }

    /// <summary>
    /// Switching ads off affects only visibility here: in both cases the banner exists, is loaded
    /// and counts as available.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("False", false)]
    public void ABannerShowsItselfOnLoadOnlyWhileAdsAreOn(string allAds, bool visible)
    {
        Build(Side.Filled, Side.Filled, remote: new() { ["AllAds"] = allAds });
        var banner = ApplovinSdk.Current.Banner("sandbox/applovin/banner/0");
        Assert.NotNull(banner);
        Assert.True(banner!.Loaded);
        Assert.True(AppLovin._bannerAd!.IsAdAvailable(0));
        Assert.Equal(visible, banner.Visible);
    }

    [Fact]
    public void TheAppOpenAdHidesTheBannersOfBothNetworksAndGivesOnlyItsOwnBack()
    {
        Build(Side.Filled, Side.Filled);
        AdMob.ToggleBannerAd(-1, true);
        var own = ApplovinSdk.Current.Banner("sandbox/applovin/banner/0")!;
        Assert.True(own.Visible);
        AdPresenter.AutoCloseHeadless = false;
        AppLovin.ShowAppOpenAd();
        // Checked before any frame runs, so the hiding belongs to the show call.
        Assert.False(own.Visible);
        Assert.True(FramesUntil(() => AdPresenter.IsShowing, 100, Dt));
        // A view that was never created counts as hidden.
        Assert.False((AdMob.Banner!._bannerAdUnits[0]._bannerView?.Visible ?? false));
        AdPresenter.AutoCloseHeadless = true;
        UntilClosed();
        Assert.True(own.Visible);
        // Only the layer's own banner returns; the other network's stays hidden although it was
        // toggled on before the ad.
        Assert.False((AdMob.Banner!._bannerAdUnits[0]._bannerView?.Visible ?? false));
    }
}
