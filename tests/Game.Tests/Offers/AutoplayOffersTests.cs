using System.Text.Json;
using Classic;
using Classic.Levels;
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

    (int coins, List<string> events) Run(string dir, bool takeOffers)
    {
        EngineLoop.Reset();
        Directory.CreateDirectory(dir);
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
        for (int i = 0; i < PlayFrames; i++)
        {
            EngineLoop.RunFrame(Dt);
            if (i % 8 == 0) Thread.Sleep(1);   // the probe's answers arrive between frames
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

        Assert.True(taken > declined, $"taking offers ended with {taken} coins, declining with {declined}");
        Assert.DoesNotContain(declinedEvents, e => e.EndsWith("_RVD_Click") || e.EndsWith("RVD_Received"));
        foreach (var e in new[] { "Mainmenu_Freecoins_RVD_Received", "SpecialReward_RVD_Received", "Game_2X_RVD_Click_Received", "Game_Magnet_RVD_Received" })
            Assert.Contains(e, takenEvents);
        // Every taken reward has its click before it.
        foreach (var (click, received) in new[] { ("Game_2X_RVD_Click", "Game_2X_RVD_Click_Received"), ("SpecialReward_RVD_Click", "SpecialReward_RVD_Received") })
            Assert.True(takenEvents.IndexOf(click) < takenEvents.IndexOf(received));
    }

    public override void Dispose()
    {
        ConnectionDetector.ReachabilityOverride = null;
        server.Dispose();
        base.Dispose();
    }
}
