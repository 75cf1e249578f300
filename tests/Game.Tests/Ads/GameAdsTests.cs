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

    void Start(Dictionary<string, string> settings, bool autoClose)
    {
        settings[GameSettings.ConnectivityProbeUrl] = server.Url;
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), JsonSerializer.Serialize(settings));
        GameSettings.Reload();
        ConnectionDetector.ReachabilityOverride = () => true;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        var bot = new GameObject("Autoplay");
        bot.AddComponent<Autoplay>();
        EngineObject.DontDestroyOnLoad(bot);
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
        Debug.MessageLogged += (_, line) => sawConsent |= line == "Consent Form Loaded Successfully! Showing Consent Form...";
        Assert.True(FramesUntil(() =>
        {
            sawAppOpen |= AdPresenter.Current is { Format: AdFormat.AppOpen };
            return GameManager.Main is not null;
        }, 60 * 30, Dt), "the game scene never loaded");
        Assert.True(sawConsent, "no consent dialog");
        Assert.True(sawAppOpen, "no app-open ad at start-up");
        Assert.Equal(true, SandboxConsent.Instance.Answer);
        Assert.True(FramesUntil(() => Prefs.GetInt(PrefsManager.LEVEL, 1) >= 2, 60 * 120, Dt), "no level was won");
        var events = Events();
        foreach (var e in new[] { "interstitial_requested", "interstitial_loaded", "rewarded_requested", "rewarded_loaded", "SplashAO_Impression" })
            Assert.Contains(e, events);
        Assert.True(AdManager.Main!.Banner!._bannerAdUnits[0].bannerLoaded);
    }

    [Fact]
    public void WithNothingToFillTheGamePlaysThroughItsNoAdPaths()
    {
        Start(new() { ["ad_fill_rate"] = "0" }, autoClose: false);
        Assert.True(FramesUntil(() => Prefs.GetInt(PrefsManager.LEVEL, 1) >= 3, 60 * 240, Dt), $"reached level {Prefs.GetInt(PrefsManager.LEVEL, 1)} only");
        var events = Events();
        Assert.Contains("interstitial_load_failed", events);
        Assert.Contains("rewarded_load_failed", events);
        Assert.DoesNotContain("interstitial_loaded", events);
        Assert.DoesNotContain("SplashAO_Impression", events);
        Assert.Null(AdPresenter.Current);
    }

    public override void Dispose()
    {
        ConnectionDetector.ReachabilityOverride = null;
        server.Dispose();
        base.Dispose();
    }
}
