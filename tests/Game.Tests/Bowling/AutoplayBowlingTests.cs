/*
 * Runs the whole game from scene 0 with an Autoplay component at the controls until level 1's win
 * panel is continued, then reads the event log to check what happened on the way. The settings are
 * written before GameSettings.Reload reads them, and reachability is forced on before the first
 * scene loads.
 */
using System.Text.Json;
using Classic;
using Classic.Levels;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Networking;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The autoplay player from a fresh install through the tutorial and level 1 to the bowling board and on.</summary>
public class AutoplayBowlingTests : GameTest
{
    const float Dt = 1f / 60f;
    readonly LocalHttpServer server = new();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAutoplayBowlsThroughTheBoardAndGoesOn(bool takeOffers)
    {
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [GameSettings.ConnectivityProbeUrl] = server.Url,
        }));
        GameSettings.Reload();
        ConnectionDetector.ReachabilityOverride = () => true;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        var go = new GameObject("Autoplay");
        var bot = go.AddComponent<Autoplay>(a => a.TakeOffers = takeOffers);
        EngineObject.DontDestroyOnLoad(go);
        bool Continued() => Events().Contains("Level_1_Winpanel_Continue_Click");
        // 60 * 240 is 14400 frames, or 240 seconds of game time at Dt, so a stuck player ends in
        // the failure message below instead of a hang.
        for (int i = 0; i < 60 * 240 && !Continued(); i++)
        {
            AwaitServices();   // a probe's answer lands in the next frame, however busy the machine
            EngineLoop.RunFrame(Dt);
        }
        var events = Events();
        Assert.True(Continued(), "level 1's win was never continued: " + string.Join(" ", events.TakeLast(25)));
        Assert.True(bot.BoardsPlayed >= 1, "no bowling board was played");
        Assert.True(events.IndexOf("Level_1_Win") < events.IndexOf("Level_1_Winpanel_Continue_Click"));
        var bowling = events.Where(e => e.StartsWith("Bowl_", StringComparison.Ordinal)).ToList();
        // Take(3) leaves room for more bowling events after the first offer, while a player that
        // refuses offers must log none even though it played a board.
        if (takeOffers) Assert.Equal(new[] { "Bowl_MoreChance_Click", "Bowl_MoreChance_Showed", "Bowl_MoreChance_Rewarded" }, bowling.Take(3));
        else Assert.Empty(bowling);
        Assert.True(BowlingPinManager.PinballReward >= 0);
    }

    public override void Dispose()
    {
        // The override is static and would otherwise carry over into the next test.
        ConnectionDetector.ReachabilityOverride = null;
        server.Dispose();
        base.Dispose();
    }
}
