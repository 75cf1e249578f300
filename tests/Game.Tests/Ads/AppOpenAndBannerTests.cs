/*
 * Exercises app-open ads and banners on the tree that AdRig builds. Each test calls Build and
 * GoOnline, loads through the manager or a format component, then steps frames until a condition
 * holds and checks unit state, log lines or events. Waiting is done in game time, so a delay of
 * hours is only a large number of frames. Where a static hook is replaced, the test puts back a
 * no-op at its end.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.AdMob;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>App-open rules (refresh, preferred unit, banners, the first-launch event, foreground) and banner visibility.</summary>
public class AppOpenAndBannerTests : AdRig
{
    [Fact]
    public void ALoadedAppOpenAdIsReplacedByAFreshOneAfterFourHoursOfGameTime()
    {
        Build(new() { ["ad_load_latency"] = "0" });
        GoOnline();
        AppOpen.LoadAppOpenAdAtIndex(1);
        // An eighth of a second is exact in binary, so adding it up over many frames brings no
        // rounding error and the age can be compared for strict equality below.
        const float dt = 1f / 8f;
        Assert.True(FramesUntil(() => AppOpen._appOpenAdUnits[1].IsAdAvailable, 100, dt));
        var first = AppOpen._appOpenAdUnits[1].LoadedAd;
        double loadedAt = Lines.Last(l => l.line.StartsWith("App Open Ad Loaded")).time;
        var requests = new List<double>();
        // Subscribed after the first ad has loaded, so only the replacement's request is recorded.
        Debug.MessageLogged += (_, line) => { if (line.StartsWith("ads: admob load app_open")) requests.Add(Time.timeAsDouble); };
        // 14400 / 0.125 is 115200 frames; stopping two short proves that no request goes out
        // early, and the next ten frames must bring it.
        Frames((int)(14400 / dt) - 2, dt);
        Assert.Empty(requests);
        Assert.True(FramesUntil(() => requests.Count == 1, 10, dt));
        Assert.Equal(14400.0, requests[0] - loadedAt);
        Assert.True(FramesUntil(() => AppOpen._appOpenAdUnits[1].IsAdAvailable, 10, dt));
        Assert.NotSame(first, AppOpen._appOpenAdUnits[1].LoadedAd);
    }

    [Fact]
    public void UnitOneIsShownWhateverIndexIsAskedAndAdMobBannersStayHiddenAfterIt()
    {
        Build();
        GoOnline();
        Ads.DisplayBannerAd(0);
        Assert.True(FramesUntil(() => Banner.IsAdAvailable(0), 200, Dt));
        Ads.ShowBannerAdIfAvailable(0);
        Assert.True(Banner._bannerAdUnits[0]._bannerView!.Visible);
        var other = new List<bool>();
        // Records each visibility order meant for the other network. The hook is static, hence the
        // finally block.
        AdManager.OtherNetworkBanners = other.Add;
        try
        {
            Ads.LoadAppOpenAd(1, false);
            Assert.True(FramesUntil(() => Ads.IsAppOpenAvailable(1), 200, Dt));
            // Index 0 is asked for, but Build excluded that unit from autoplay and only unit 1 has
            // been loaded.
            Ads.ShowAppopenAd(0);
            Assert.True(Logged("Showing App Open ad at index : 1 with ID : sandbox/admob/app_open/1"));
            // No frame has run since the show call, so the banner must be hidden by the call
            // itself and not by the ad's opened event.
            Assert.False(Banner._bannerAdUnits[0]._bannerView!.Visible);
            Assert.True(UntilShowing());
            Assert.True(FramesUntil(() => AdPresenter.CanClose, 1000, Dt));
            AdPresenter.Close();
            Frames(5, Dt);
            Assert.False(Banner._bannerAdUnits[0]._bannerView!.Visible);
            Assert.Equal(new[] { false, false, true }, other);   // hidden at show and open, the other network's back after close
        }
        finally { AdManager.OtherNetworkBanners = _ => { }; }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheSplashImpressionIsLoggedOnlyOnTheFirstLaunch(int session, bool logged)
    {
        Build();
        // The session number has to be stored before the ad is shown, since the event depends on
        // it: 1 logs it, 2 does not.
        Prefs.SetInt(PrefsManager.SESSION, session);
        GoOnline();
        Ads.LoadAppOpenAd(1, false);
        Assert.True(FramesUntil(() => Ads.IsAppOpenAvailable(1), 200, Dt));
        Ads.ShowAppopenAd(1);
        Assert.True(UntilShowing());
        Frames(2, Dt);
        Assert.Equal(logged, Events().Contains("SplashAO_Impression"));
    }

    [Fact]
    public void ComingBackToTheForegroundAsksTheFacadeForAnAppOpenAdUnlessAnotherAdIsUp()
    {
        Build(remote: new() { ["Old_AppOpen_Ad_Setting"] = "True" });
        var facade = new GameObject("Facade").AddComponent<FallbackAdsManager>();
        GoOnline();
        // Runs one frame beyond the subscribe delay, so the foreground handler is attached before
        // the first pause.
        Frames((int)(AppOpenedAd.SubscribeDelay / Dt) + 1, Dt);
        Ads.LoadAppOpenAd(1, false);
        Assert.True(FramesUntil(() => Ads.IsAppOpenAvailable(1), 200, Dt));
        // No interstitial is really up; the flag alone must be enough to hold back the app-open ad
        // on return.
        Ads.InterstitialAdActive = true;
        EngineLoop.SetPaused(true);
        Frames(2, Dt);
        EngineLoop.SetPaused(false);
        Frames(3, Dt);
        Assert.Null(AdPresenter.Current);
        // The same pause and return with the flag cleared must now bring the ad, which shows that
        // the flag was what held it back.
        Ads.InterstitialAdActive = false;
        EngineLoop.SetPaused(true);
        Frames(2, Dt);
        EngineLoop.SetPaused(false);
        Assert.True(UntilShowing(10));
        Assert.Equal(AdFormat.AppOpen, AdPresenter.Current!.Format);
    }

    [Fact]
    public void ALoadedBannerStaysHiddenUntilAShowCall()
    {
        Build();
        GoOnline();
        Ads.ShowBannerAdIfAvailable(0);   // nothing loaded yet: nothing happens
        Assert.Null(Banner._bannerAdUnits[0]._bannerView);
        // With index -1 the request lands on unit 0 here, as the next line confirms.
        Ads.DisplayBannerAd(-1, Note("requested"), Note("loaded"));
        Assert.True(FramesUntil(() => Banner.IsAdAvailable(0), 200, Dt));
        // Sixty more frames, 1.2 s, give a late automatic show the time to appear before
        // visibility is checked.
        Frames(60, Dt);
        var view = Banner._bannerAdUnits[0]._bannerView!;
        Assert.True(view.Loaded);
        Assert.False(view.Visible);
        Assert.Equal(new[] { "requested", "loaded" }, Calls);
        Ads.ToggleBannerAd(0, true);
        Assert.True(view.Visible);
        Ads.HideBannerAd(-1);
        Assert.False(view.Visible);
    }

    [Fact]
    public void ACollapsibleBannerThatFailsIsNotRetriedButAPlainOneIs()
    {
        // A fill rate of 0 makes the loads fail, and zero latency keeps the answer's delay out of
        // the retry timing.
        Build(new() { ["ad_fill_rate"] = "0", ["ad_load_latency"] = "0" });
        GoOnline();
        Ads.CollapsibleBannerAd(1);
        Ads.DisplayBannerAd(0);
        // 300 frames of 0.02 s make 6 s of game time.
        Frames(60 * 5, Dt);
        Assert.Equal(0, Banner._bannerAdUnits[1]._adRequestsSent);
        Assert.Equal(2, Banner._bannerAdUnits[0]._adRequestsSent);   // failed at 0, 2 and 6 s
        // The one loading line shows that unit 1 really was requested, so its zero counter means
        // no retry rather than no attempt.
        Assert.Equal(1, Count("Loading Banner Ad at Index : 1"));
    }
}
