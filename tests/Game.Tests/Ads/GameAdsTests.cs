/*
 * Runs the game headlessly from scene 0 and checks how ads behave in real play: at start-up,
 * between levels, with nothing to fill, and behind the store and settings buttons. Start writes
 * the settings file, forces reachability on, loads the first scene and may add the autoplay bot.
 * The tests then step frames until a condition holds and read the result from AdPresenter, Prefs,
 * the event log and the managers' static Main references. Much of that state is static, so Dispose
 * clears the reachability override before the base clean-up.
 */
using System.Text.Json;
using Classic;
using Classic.Levels;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.AdMob;
using VelkorAssets.Networking;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The whole game from the loader with the autoplay player, over a sandbox that fills or stays empty.</summary>
public class GameAdsTests : GameTest
{
    const float Dt = 1f / 60f;
    readonly LocalHttpServer server = new();

    /// <summary>
    /// Adds the probe URL to the caller's dictionary, then works in a fixed order: the file must
    /// exist before GameSettings.Reload reads it, and the scenes must be registered before index 0
    /// can load.
    /// </summary>
    void Start(Dictionary<string, string> settings, bool autoClose, bool autoplay = true)
    {
        settings[GameSettings.ConnectivityProbeUrl] = server.Url;
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), JsonSerializer.Serialize(settings));
        GameSettings.Reload();
        ConnectionDetector.ReachabilityOverride = () => true;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        if (autoplay)
        {
            var bot = new GameObject("Autoplay");
            bot.AddComponent<Autoplay>();
            // The bot has to outlive the change from the loader to the game scene, so it is kept
            // across scene loads.
            EngineObject.DontDestroyOnLoad(bot);
        }
        AdPresenter.AutoCloseHeadless = autoClose;
    }

    [Fact]
    public void TheAutoplayAnswersConsentClosesTheStartUpAdAndTheLifecycleEventsAreLogged()
    {
        Start(new() { ["consent_status"] = "required" }, autoClose: false);
        // A release build writes no debug log until the hidden debug area is held: turn it on as that would.
        Frames(1, Dt);
        EngineObject.FindObjectOfType<VelkorAssets.DebugController.DebugManager>()!.BeginDebugging();
        bool sawConsent = false, sawAppOpen = false;
        // Subscribed before the long wait below, since the line is only seen at the moment it is
        // logged; the flag then stays true.
        Debug.MessageLogged += (_, line) => sawConsent |= line == "Consent Form Loaded Successfully! Showing Consent Form...";
        Assert.True(FramesUntil(() =>
        {
            // Sampled on each frame because the app-open ad can be gone by the time the game scene
            // exists. The pattern is simply false while no ad is up.
            sawAppOpen |= AdPresenter.Current is { Format: AdFormat.AppOpen };
            return GameManager.Main is not null;
        }, 60 * 30, Dt), "the game scene never loaded");
        Assert.True(sawConsent, "no consent dialog");
        Assert.True(sawAppOpen, "no app-open ad at start-up");
        Assert.Equal(true, SandboxConsent.Instance.Answer);
        // The level defaults to 1 when unset, so 2 means one win. The limit is 60 × 120 frames of
        // 1/60 s, or 120 s of game time.
        Assert.True(FramesUntil(() => Prefs.GetInt(PrefsManager.LEVEL, 1) >= 2, 60 * 120, Dt), "no level was won");
        var events = Events();
        // The start-up window asks the first network's app-open component, which the loader builds.
        foreach (var e in new[] { "interstitial_requested", "interstitial_loaded", "rewarded_requested", "rewarded_loaded", "Splash_ad_impression" })
            Assert.Contains(e, events);
        Assert.True(AdManager.Main!.Banner!._bannerAdUnits[0].bannerLoaded);
    }

    [Fact]
    public void WithNothingToFillTheGamePlaysThroughItsNoAdPaths()
    {
        Start(new() { ["ad_fill_rate"] = "0" }, autoClose: false);
        // Level 3 takes two wins, so play has to get past the between-level ad points with no ad
        // to show.
        Assert.True(FramesUntil(() => Prefs.GetInt(PrefsManager.LEVEL, 1) >= 3, 60 * 240, Dt), $"reached level {Prefs.GetInt(PrefsManager.LEVEL, 1)} only");
        var events = Events();
        Assert.Contains("interstitial_load_failed", events);
        Assert.Contains("rewarded_load_failed", events);
        Assert.DoesNotContain("interstitial_loaded", events);
        Assert.DoesNotContain("SplashAO_Impression", events);
        Assert.Null(AdPresenter.Current);
    }

    [Theory]
    [InlineData("Video Offer", Classic.Scenes.ClassicModeWiring.VideoCoins, AdFormat.Rewarded)]
    [InlineData("Bonus Offer", Classic.Scenes.ClassicModeWiring.BonusCoins, AdFormat.RewardedInterstitial)]
    public void TheStoresSelfContainedOffersShowTheirAdAndPayAtTheReward(string button, int coins, AdFormat format)
    {
        Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);   // straight to the game scene
        Start(new(), autoClose: true, autoplay: false);
        // Also waits until no ad is on screen, so that an ad left from start-up can't be mistaken
        // for the one the offer shows.
        Assert.True(FramesUntil(() => GameManager.Main is not null && AdManager.Main is { CanShowAd: true } && AdPresenter.Current is null, 60 * 60, Dt), "the game never got an ad network");
        // The store's offers wake with the store: open it from the menu as a player does.
        EngineObject.FindObjectsOfType<Rollout.Engine.UI.Button>(true).First(b => b.gameObject.name == "Store Button").onClick.Invoke();
        var offer = EngineObject.FindObjectsOfType<Rollout.Engine.UI.Button>(true).First(b => b.gameObject.name == button);
        Assert.True(FramesUntil(() => offer.interactable, 600, Dt), "the offer never became pressable");
        Frames(1, Dt);
        Assert.False(offer.transform.parent!.Find("Offers Offline")!.gameObject.activeSelf, "the offline line shows while ads can be shown");
        // Read before the click, so that the difference afterwards is the payout.
        int before = GameManager.Main!.TotalCurrency;
        bool shown = false;
        offer.onClick.Invoke();
        // The left side latches: on a frame with the right format up, shown turns true but Current
        // is not null, so the wait goes on. It ends on a later frame with no ad, which proves the
        // ad both showed and closed.
        Assert.True(FramesUntil(() => (shown |= AdPresenter.Current?.Format == format) && AdPresenter.Current is null, 60 * 60, Dt), "its ad never showed and closed");
        Frames(3, Dt);
        // A lower bound, so other coins credited in the meantime don't fail the test.
        Assert.True(GameManager.Main!.TotalCurrency >= before + coins, $"paid {GameManager.Main.TotalCurrency - before}, expected {coins}");
    }

    [Fact]
    public void TheSettingsSupportButtonShowsAnInterstitial()
    {
        Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);   // straight to the game scene
        Start(new(), autoClose: true, autoplay: false);
        Assert.True(FramesUntil(() => GameManager.Main is not null && AdManager.Main is { CanShowAd: true } && AdPresenter.Current is null, 60 * 60, Dt), "the game never got an ad network");
        EngineObject.FindObjectsOfType<Rollout.Engine.UI.Button>(true).First(b => b.gameObject.name == "Settings Button").onClick.Invoke();
        var support = EngineObject.FindObjectsOfType<Rollout.Engine.UI.Button>(true).First(b => b.gameObject.name == "Support");
        // The button keeps its own flag for whether an ad can be shown, so the wait reads that
        // flag and not the manager's.
        Assert.True(FramesUntil(() => support.GetComponent<InterstitialAdButton>()!._canShowAd, 600, Dt), "the button never became pressable");
        Frames(1, Dt);
        Assert.False(support.transform.parent!.Find("Support Offline")!.gameObject.activeSelf, "the offline line shows while ads can be shown");
        bool shown = false;
        support.onClick.Invoke();
        // Same latch as in the offers test: the interstitial must be seen first, and then the
        // screen must be empty.
        Assert.True(FramesUntil(() => (shown |= AdPresenter.Current?.Format == AdFormat.Interstitial) && AdPresenter.Current is null, 60 * 60, Dt), "no interstitial showed and closed");
    }

    public override void Dispose()
    {
        // The override is static and would otherwise carry over into the next test.
        ConnectionDetector.ReachabilityOverride = null;
        server.Dispose();
        base.Dispose();
    }
}
