using System.Text.Json;
using Classic;
using Classic.Levels;
using Classic.Content;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Networking;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The whole game from a fresh data folder, played by the autoplay player taking or declining every offer.</summary>
public class AutoplayOffersTests : GameTest
{
    const float Dt = 1f / 60f;
    const int PlayFrames = 60 * 150;
    readonly LocalHttpServer server = new();

    (int coins, List<string> events) Run(string dir, bool takeOffers, int frames = PlayFrames, int level = 0)
    {
        EngineLoop.Reset();
        Directory.CreateDirectory(dir);
        if (level > 0)
        {
            // A returning player on that level, past the tutorial.
            EngineLoop.Initialize(new EngineOptions { DataDir = dir, Headless = true });
            Prefs.SetInt(PrefsManager.LEVEL, level);
            Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);
            Prefs.Save();
            EngineLoop.Reset();
        }
        File.WriteAllText(Path.Combine(dir, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [GameSettings.ConnectivityProbeUrl] = server.Url,
        }));
        EngineLoop.Initialize(new EngineOptions { DataDir = dir, Headless = true });
        GameSettings.Reload();
        ConnectionDetector.ReachabilityOverride = () => true;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        var bot = new GameObject("Autoplay");
        bot.AddComponent<Autoplay>(a => a.TakeOffers = takeOffers);
        EngineObject.DontDestroyOnLoad(bot);
        for (int i = 0; i < frames; i++)
        {
            AwaitServices();   // a probe's answer lands in the next frame, however busy the machine
            EngineLoop.RunFrame(Dt);
        }
        int coins = StoredProgress.Coins;
        EngineLoop.Reset();
        return (coins, AnalyticsStream.ReadNames(dir));
    }

    [Fact]
    public void TakingEveryOfferEndsWithMoreCoinsThanDecliningThemAndIsAllLogged()
    {
        var (declined, declinedEvents) = Run(Path.Combine(DataDir, "declining"), takeOffers: false);
        var (taken, takenEvents) = Run(Path.Combine(DataDir, "taking"), takeOffers: true);

        // Coins spent on balls count: a saving player turns them into balls.
        int spent = BallCatalogue.Load().Where(b => takenEvents.Contains("Ballslct_Ball" + b.Name + "_Cash_Purchased")).Sum(b => b.Amount);
        Assert.True(spent > 0, "the saving player bought no ball");
        Assert.DoesNotContain(declinedEvents, e => e.EndsWith("_Cash_Purchased"));
        Assert.True(taken + spent > declined, $"taking offers ended with {taken} coins and {spent} spent on balls, declining with {declined}");
        Assert.DoesNotContain(declinedEvents, e => e.EndsWith("_RVD_Click") || e.EndsWith("RVD_Received"));
        foreach (var e in new[] { "Mainmenu_Freecoins_RVD_Received", "SpecialReward_RVD_Received", "Game_2X_RVD_Click_Received", "Game_Magnet_RVD_Received" })
            Assert.Contains(e, takenEvents);
        // Every taken reward has its click before it.
        foreach (var (click, received) in new[] { ("Game_2X_RVD_Click", "Game_2X_RVD_Click_Received"), ("SpecialReward_RVD_Click", "SpecialReward_RVD_Received") })
            Assert.True(takenEvents.IndexOf(click) < takenEvents.IndexOf(received));
    }

    [Fact]
    public void TheTryBallPanelIsTakenWhenTakingOffersAndDeclinedOtherwise()
    {
        var (_, declined) = Run(Path.Combine(DataDir, "declining"), takeOffers: false, frames: 60 * 40, level: 3);
        var (_, taken) = Run(Path.Combine(DataDir, "taking"), takeOffers: true, frames: 60 * 90, level: 3);

        Assert.Contains("Level_3_TryBall_PanelShow", declined);
        Assert.Contains("Level_3_TryBall_Nothanks_Click", declined);
        Assert.DoesNotContain(declined, e => e.Contains("TryBall_RVD") || e.Contains("TryBall_GP_RVD"));
        // The first panel is answered with its ad, which pays (a later panel, on a replay of the level, may be declined after its ad).
        Assert.Equal("Level_3_TryBall_RVD_Click", taken.SkipWhile(e => e != "Level_3_TryBall_PanelShow")
            .First(e => e is "Level_3_TryBall_RVD_Click" or "Level_3_TryBall_Nothanks_Click"));
        Assert.Contains("Game_TryBall_RVD_Click_Received", taken);
    }

    public override void Dispose()
    {
        ConnectionDetector.ReachabilityOverride = null;
        server.Dispose();
        base.Dispose();
    }
}
