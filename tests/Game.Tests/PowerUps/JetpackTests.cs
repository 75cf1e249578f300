/*
 * Plays the jetpack power-up in the real scene, from touching its spot through the flight to the
 * mini level and back to the track. The first class starts a level through the rig, puts the ball
 * at the spot and steps frames, as the pickup is noticed only while frames run; AssertLanded then
 * checks the state both routes must end in. The stored FREE_JETPACK_KEY separates the routes:
 * unset, the ride starts by itself, while at 1 it waits for the button and an ad. The second class
 * leaves a whole run of level 11 to the playtest bot.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.PowerUps;

public class JetpackTests : PowerUpRig
{
    static Vector3 SpotPosition => TagManager.Instance!.Jetpack!.transform.position;

    /// <summary>
    /// Sets the ball at rest 0.8 m above the spot. Nothing has reacted when this returns, so
    /// callers must step frames before checking.
    /// </summary>
    static void ReachSpot() => Place(SpotPosition + Vector3.up * 0.8f);

    /// <summary>The ball is on the mini level's start, at rest on its own, the pack off its back.</summary>
    static void AssertLanded(Jetpack jet)
    {
        var start = jet.MiniGameStartPos!.position;
        Assert.True((Ball.position - start).magnitude < 1f, $"the ball is at {Ball.position}, the mini level starts at {start}");
        Assert.False(Ball.isKinematic);
        Assert.True(GameManager.Main!.PlayerReferences!.PlayerSphereCollider!.enabled);
        Assert.False(jet.PlayerJetpack!.activeSelf);
        // Control must be back as well: a stalled controller would leave the ball on the mini
        // level with nothing to steer it.
        Assert.False(GameManager.Main!.PlayerReferences!.PlayerController!.IsStall);
    }

    [Fact]
    public void TheFirstJetpackIsFreeCarriesTheBallOntoTheMiniLevelAndTheLandingPutsItBackOnTheTrack()
    {
        StartLevel(11);
        var jet = Jetpack.Jet!;
        Assert.False(jet.MiniLevel!.activeSelf);
        // Events logged while the level started are skipped by this count, leaving those of the
        // ride alone.
        int before = Events().Count;
        ReachSpot();
        Assert.True(FramesUntil(() => jet.PlayerJetpack!.activeSelf, 40, Dt), "the free jetpack was not fitted");
        Assert.False(jet.JetpackButton!.activeSelf);
        Assert.True(jet.MiniLevel.activeSelf);
        Assert.True(Ball.isKinematic);
        Assert.False(GameManager.Main!.PlayerReferences!.PlayerSphereCollider!.enabled, "no contact of the ball stays open in flight");
        // The free ride is used up as soon as the pack is fitted, so the stored key sends later
        // pickups down the ad route.
        Assert.Equal(1, Prefs.GetInt(Jetpack.FREE_JETPACK_KEY));
        // One second in, the ball must be well up. With the 100 frames that follow, 160 in all or
        // about 2.67 s, the jump has had time to end.
        Frames(60, Dt);
        Assert.True(Ball.position.y > SpotPosition.y + 10f, "the ball should be in the air");
        Frames(100, Dt);   // 2.5 s of jump in all
        AssertLanded(jet);
        Frames(30, Dt);
        Assert.True((Ball.position - jet.MiniGameStartPos!.position).magnitude < 2f, "the ball should stay on the mini level");
        // A free ride logs its click and its reward but no Showed event, since no ad plays. The
        // filter takes names with Jetpack in them, so the general RVD_Click events are not looked
        // at here.
        Assert.Equal(new[] { "Game_Jetpack_RVD_Click", "Level_11_Jetpack_RVD_Click", "Game_Jetpack_RVD_Click_offline",
            "Level_11_Jetpack_Received", "Game_Jetpack_RVD_Received", "Game_Jetpack_1_RVD_Received" }, Events().Skip(before).Where(e => e.Contains("Jetpack")).ToArray());

        // Rolled down to the landing pad: black, then back at the checkpoint with the mini level gone.
        var landing = jet.MiniLevel.transform.Find("Landing")!;
        Place(landing.position + Vector3.up * 0.6f);
        Assert.True(FramesUntil(() => jet.FadeCanvas!.activeSelf, 10, Dt), "the landing did not fade");
        Assert.True(FramesUntil(() => !jet.MiniLevel.activeSelf, 60, Dt), "the mini level stayed");
        // The mini level and the fade must both be off by the same frame, so the player is not
        // left behind a black screen.
        Assert.False(jet.FadeCanvas!.activeSelf);
        var checkpoint = GameManager.Main!.PlayerReferences!.PlayerTrigger!.Checkpoint;
        Assert.True((Ball.position - checkpoint).magnitude < 2.5f, $"the ball is at {Ball.position}, not back at {checkpoint}");
        Frames(60, Dt);
        Assert.InRange(Ball.position.y, -0.5f, 2f);   // on the track, not falling
        // The jetpack still counts as used after the return, and its button stays hidden.
        Assert.True(jet.JetpackActivated);
        Assert.False(jet.JetpackButton.activeSelf);
    }

    [Theory]
    [InlineData("granted")]
    [InlineData("failed")]
    public void LaterJetpacksWaitForTheButtonAndARewardedAd(string outcome)
    {
        // Stored before the level starts, so the free ride is already spent when the scene loads.
        Prefs.SetInt(Jetpack.FREE_JETPACK_KEY, 1);
        StartLevel(12);
        var jet = Jetpack.Jet!;
        ReachSpot();
        Assert.True(FramesUntil(() => jet.JetpackButton!.activeSelf, 20, Dt), "the button did not show");
        // A third of a second more on the spot shows that waiting alone neither fits the pack nor
        // opens the mini level.
        Frames(20, Dt);
        Assert.False(jet.PlayerJetpack!.activeSelf);
        Assert.False(jet.MiniLevel!.activeSelf);

        int before = Events().Count;
        // The scripted request must be in place before the click, as it answers at once, inside
        // the call.
        jet.AdRequest = Outcome(outcome);
        jet.JetpackButton!.GetComponent<Rollout.Engine.UI.Button>()!.onClick.Invoke();
        // 170 frames are about 2.83 s, longer than the 2.5 s jump, so a granted ride has landed
        // before the checks.
        Frames(170, Dt);
        var logged = Events().Skip(before).Where(e => e.Contains("Jetpack") || e.Contains("RVD_Click")).ToArray();
        if (outcome == "granted")
        {
            AssertLanded(jet);
            Assert.Equal(new[] { "Game_Jetpack_RVD_Click", "Level_12_Jetpack_RVD_Click", "Game_Jetpack_RVD_Click_offline", "RVD_Click", "Offline_RVD_Click",
                "Level_12_Jetpack_Showed", "Game_Jetpack_RVD_Showed", "Level_12_Jetpack_Received", "Game_Jetpack_RVD_Received", "Game_Jetpack_1_RVD_Received" }, logged);
            Assert.False(jet.JetpackButton.activeSelf);
        }
        else
        {
            Assert.False(jet.MiniLevel.activeSelf);
            Assert.True(jet.JetpackButton.activeSelf, "after a failed ad the jetpack stays offered");
            Assert.Equal(new[] { "Game_Jetpack_RVD_Click", "Level_12_Jetpack_RVD_Click", "Game_Jetpack_RVD_Click_offline", "RVD_Click", "Offline_RVD_Click",
                "Level_12_Jetpack_Failed", "Game_Jetpack_RVD_Failed" }, logged);
        }
    }
}

/// <summary>
/// Built on GameTest rather than the rig, so it stores the level choice and loads the scene itself.
/// It sends no input of its own; the bot does the playing.
/// </summary>
public class JetpackBotTests : GameTest
{
    [Fact]
    public void TheBotTakesTheFreeJetpackPlaysTheMiniLevelAndFinishesLevel11()
    {
        Classic.Scenes.GameScenes.RegisterAll();
        Prefs.SetInt(PrefsManager.LEVEL, 11);
        Prefs.SetString("BonusLevelCompleted", "True");
        SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
        Frames(3, 1f / 60f);
        var ball = GameManager.Main!.PlayerReferences!.PlayerBody!.gameObject;
        // The bot gets its own parsed copy of the level file, apart from the level the scene
        // builds.
        var level = Classic.Levels.LevelLoader.Read(Resources.FindFile("levels/lvl11")!, out _);
        string? outcome = null;
        bool reachedMini = false;
        ball.AddComponent<Classic.Levels.PlaytestBot>(b => { b.Level = level; b.TimeLimit = 120f; b.Done = (o, _) => outcome = o; });
        // The visit has to be noted while it happens, because the mini level is switched off again
        // before the run ends. The limit of 7200 frames equals the bot's 120 s.
        Assert.True(FramesUntil(() =>
        {
            // The mini level is already active during the flight, when the ball is kinematic. Only
            // a ball under physics again, and no more than 3 m below the mini level's origin,
            // counts as playing it.
            if (Jetpack.Jet is { MiniLevel: { activeInHierarchy: true } mini } && ball.transform.position.y > mini.transform.position.y - 3f && !ball.GetComponent<Rigidbody>()!.isKinematic)
                reachedMini = true;
            return outcome is not null;
        }, 120 * 60, 1f / 60f));
        Assert.Equal("finished", outcome);
        Assert.True(reachedMini, "the bot never played the mini level");
        Assert.Equal(1, Prefs.GetInt(PrefsManager.JETPACK_RECEIVED));
        Assert.False(Jetpack.Jet!.MiniLevel!.activeSelf, "the bot never landed back on the track");
    }
}
