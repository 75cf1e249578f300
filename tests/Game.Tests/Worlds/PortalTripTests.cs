using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Worlds;

/// <summary>A mini-level portal on a shipped level, ridden by the bot into its portal level and back.</summary>
public sealed class PortalTripTests : WorldsRig
{
    /// <summary>Level 14 holds a mini-level portal after its first checkpoint.</summary>
    const int PortalLevel = 14;

    [Theory]
    [InlineData(1, "Portal_lvls/Portal_lvl1", 2)]
    [InlineData(4, "Portal_lvls/Portal_lvl4", 1)]   // the last of the series: the next trip plays the first
    [InlineData(0, null, 1)]               // a stored 0 is used as it is: no such level, straight back, and the series goes on
    public void The_bot_rides_into_the_portal_level_and_back_and_finishes(int stored, string? expectedLevel, int storedAfter)
    {
        StartLevel(PortalLevel);
        Prefs.SetInt(PrefsManager.PORTAL_LEVEL, stored);
        var gm = Gm;
        var tags = TagManager.Instance;
        var flow = new List<string>();
        gm.ActionManager!.OnEnterPortalLevel.AddListener(() => flow.Add("enter"));
        gm.ActionManager.OnExitPortalLevel.AddListener(() => flow.Add("exit"));
        gm.ActionManager.OnWin.AddListener(() => flow.Add("win"));
        var main = gm.CurrentLevel!;

        string? builtLevel = null;
        bool mainHiddenDuringTrip = false, twoScenes = false, oneManager = true, ballOnPortalTrack = false;
        Bot(PortalLevel);
        for (int f = 0; f < 150 * 60 && Outcome is null; f++)
        {
            EngineLoop.RunFrame(Dt);
            if (PortalMiniGame.instance is not { } portal) continue;
            if (portal.Level is not null) builtLevel ??= portal.LevelAddress;
            twoScenes |= SceneManager.sceneCount == 2 && SceneManager.GetSceneByName(PortalMiniGame.SCENE_NAME) is not null;
            mainHiddenDuringTrip |= !main.gameObject.activeSelf;
            // The scene's single instances stay the gameplay scene's own while the portal scene is open.
            oneManager &= GameManager.Main == gm && TagManager.Instance == tags
                && EngineObject.FindObjectsOfType<GameManager>().Length == 1 && EngineObject.FindObjectsOfType<TagManager>().Length == 1;
            if (portal.Level is not null && gm.PlayerReferences!.PlayerBody!.position.z > 20f && !main.gameObject.activeSelf) ballOnPortalTrack = true;
        }

        Assert.Equal("finished", Outcome);
        Assert.Equal(expectedLevel, builtLevel);
        Assert.Equal(new[] { "enter", "exit", "win" }, flow);
        Assert.True(twoScenes, "the portal level scene was laid over the gameplay scene");
        Assert.True(mainHiddenDuringTrip, "the main level was hidden during the trip");
        Assert.True(oneManager, "one game manager and one tag registry throughout");
        Assert.Equal(expectedLevel is not null, ballOnPortalTrack);
        Assert.Null(PortalMiniGame.instance);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.True(main.gameObject.activeSelf);
        Assert.Equal(storedAfter, Prefs.GetInt(PrefsManager.PORTAL_LEVEL, -1));

        // The analytics stream tells the level's whole road: started, its checkpoints on both sides of the trip, won.
        Frames(2, Dt);
        var events = Events();
        int start = events.IndexOf($"Level_{PortalLevel}_Start"), win = events.IndexOf($"Level_{PortalLevel}_Win");
        Assert.True(start >= 0 && win > start, string.Join(", ", events));
        var checkpoints = events.Where(e => e.StartsWith($"level_{PortalLevel}_checkpoint_", StringComparison.Ordinal)).ToList();
        Assert.True(checkpoints.Count >= 2, string.Join(", ", events));
    }

    [Fact]
    public void A_fall_in_the_portal_level_starts_it_again_and_the_way_back_returns_to_the_main_checkpoint()
    {
        StartLevel(PortalLevel, store: false);
        var gm = Gm;
        var rules = gm.PlayerReferences!.PlayerTrigger!;
        Bot(PortalLevel);
        Assert.True(FramesUntil(() => PortalMiniGame.instance is { Level: not null } && !gm.PlayerReferences.PlayerBody!.isKinematic, 90 * 60, Dt));
        var mainCheckpoint = PortalMiniGame.instance!.MainCheckpoint;
        Assert.Equal(PortalMiniGame.StartPosition, rules.Checkpoint);
        gm.PlayerDown();
        Assert.Equal(PortalMiniGame.StartPosition, gm.PlayerReferences.PlayerBody!.position);
        gm.ExitEndMiniPortal();
        Assert.Equal(mainCheckpoint, rules.Checkpoint);
        Assert.Equal(mainCheckpoint, gm.PlayerReferences.PlayerBody.position);
        Assert.NotEqual(Vector3.zero, mainCheckpoint);   // a checkpoint of the main track was passed before the portal
    }

    [Fact]
    public void An_end_portal_outside_a_portal_level_leads_nowhere()
    {
        StartLevel(1, store: false);
        int exits = 0;
        Gm.ActionManager!.OnExitPortalLevel.AddListener(() => exits++);
        Gm.ExitEndMiniPortal();
        Frames(2, Dt);
        Assert.Equal(0, exits);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal(1, Prefs.GetInt(PrefsManager.PORTAL_LEVEL, 1));
    }
}
