/*
 * Plays falls, checkpoints, wins, skips and refills against the GameManager of the real
 * ClassicMode scene and checks lives, level numbers, event names and what is on screen. The
 * constructor starts Firebase before loading the scene, so that the events can be read back
 * through Events(), and then steps three frames so that GameManager.Main is set. Most tests call
 * the manager's hooks directly; the finish test lets a trigger collider do it. Frames without a
 * step argument advances 0.02 s each.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>Lives, checkpoints and results in the real main scene.</summary>
public class LivesTests : GameTest
{
    readonly GameManager gm;

    public LivesTests()
    {
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(fm);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3);
        gm = GameManager.Main!;
    }

    [Fact]
    public void ThreeFallsWithThreeLivesLoseTheLevelAndShowSkipAtTheThreshold()
    {
        var skip = new GameObject("Skip");
        skip.SetActive(false);
        gm._skilLevelOnGameplay = skip;
        // The skip button appears when one life is left, which with three lives is after the
        // second fall and not the first.
        gm._showSkipButtonOnLifeLeft = 1;
        gm.RefillTriggered = false;
        int loses = 0;
        gm.ActionManager!.OnLose.AddListener(() => loses++);
        var lost = new List<int>();
        gm.LifeLost += i => lost.Add(i);

        gm.PlayerDown();
        Assert.Equal(2, gm.LifeLeft);
        Assert.False(skip.activeSelf);
        gm.PlayerDown();
        Assert.True(skip.activeSelf);
        Assert.Equal(0, loses);
        gm.PlayerDown();
        Assert.Equal(1, loses);
        // LifeLost passes the lives that remain after the fall, and OnLose fires only when that
        // reaches 0.
        Assert.Equal(new[] { 2, 1, 0 }, lost);
        Assert.Contains("Level_1_Lose", Events());
        Assert.DoesNotContain("Level_1_Lose_Visit", Events());
    }

    /// <summary>
    /// The bonus flag picks both the prefix and the counter, level 4 or bonus 2; RefillTriggered
    /// only adds the _Visit ending.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Level_4_Lose")]
    [InlineData(true, false, "Bonus_2_Lose")]
    [InlineData(true, true, "Bonus_2_Lose_Visit")]
    [InlineData(false, true, "Level_4_Lose_Visit")]
    public void TheLastLifeOnABonusFieldIsLoggedUnderTheBonusName(bool bonus, bool refillTriggered, string expected)
    {
        gm.Level = 4;
        Prefs.SetInt(PrefsManager.BONUS_LEVEL, 2);
        gm.BonusLevelActive = () => bonus;
        gm.RefillTriggered = refillTriggered;
        for (int i = 0; i < gm.TotalLife; i++) gm.PlayerDown();
        var names = Events();
        Assert.Contains(expected, names);
        // Also rules out a lose event under the other prefix, so the same loss cannot be logged as
        // both level and bonus.
        Assert.DoesNotContain(names, n => n.StartsWith(bonus ? "Level_" : "Bonus_", StringComparison.Ordinal) && n.Contains("_Lose", StringComparison.Ordinal));
        // Only the wiring's RefillTriggered prepares the reload at once; otherwise the lose panel decides.
        Assert.Equal(refillTriggered, SceneLoader.Instance!.SceneLoaded);
    }

    /// <summary>
    /// The start hook uses the current number, but the win and continue hooks use one less, because
    /// a win has already moved the counter on: with level 4 stored, the level just won is 3.
    /// </summary>
    [Theory]
    [InlineData(false, "Level_4_Start", "Level_3_Win", "Level_3_Winpanel_Continue_Click")]
    [InlineData(true, "Bonus_2_Start", "Bonus_1_Win", "Bonus_1_Winpanel_Continue_Click")]
    public void StartAndWinHooksNameTheLevelOrTheBonusCounter(bool bonus, string start, string win, string next)
    {
        gm.Level = 4;
        Prefs.SetInt(PrefsManager.BONUS_LEVEL, 2);
        gm.BonusLevelActive = () => bonus;
        gm.CurrentLevelStartEvent();
        gm.WinEvent();
        gm.WinContinueEvent();
        string[] hooks = { start, win, next };
        // Filtering by ending drops unrelated events but keeps their order, so this also checks
        // that start, win and continue are logged in sequence.
        Assert.Equal(hooks, Events().Where(n => n.EndsWith("_Start") || n.EndsWith("_Win") || n.EndsWith("_Continue_Click")).ToArray());
    }

    [Fact]
    public void ACheckpointKeepsTheViewForRespawnsAndItsBadgeHoldsASecondOnRealTime()
    {
        var cam = gm._playerCam!;
        var saved = new Vector3(3f, 7f, 40f);
        cam.position = saved;
        Time.timeScale = 0f;          // the badge runs on real time
        gm.SaveCheckpoint();
        // Moves the camera away from the saved view, so that the assert after the fall passes only
        // if PlayerDown puts it back.
        cam.position = new Vector3(-9f, 1f, 2f);
        gm.PlayerDown();
        Assert.Equal(saved, cam.position);

        var badge = gm._checkpoint!;
        var title = gm._checkpointTitle!;
        Assert.True(badge.gameObject.activeSelf);
        // The running totals are 26, 74, 88 and 103 frames. No frame runs between SaveCheckpoint
        // and here, so the badge's time starts from zero.
        Frames(26);                   // 0.52 s: popped in, the title shows
        Assert.Equal(1f, badge.localScale.x, 3);
        Assert.True(title.gameObject.activeSelf);
        Frames(48);                   // 1.48 s: still held
        Assert.Equal(1f, badge.localScale.x, 3);
        Frames(14);                   // 1.76 s: halfway out
        Assert.InRange(badge.localScale.x, 0.4f, 0.6f);
        Frames(15);                   // 2.06 s: gone
        Assert.False(badge.gameObject.activeSelf);
        Assert.False(title.gameObject.activeSelf);
    }

    [Fact]
    public void AFallReturnsTheBallToTheLastCheckpoint()
    {
        var body = gm.PlayerReferences!.PlayerBody!;
        var trigger = gm.PlayerReferences.PlayerTrigger!;
        trigger.Checkpoint = new Vector3(0f, 2f, 30f);
        // Gives the ball a fast fall, so the test can tell a respawn that stops the ball from one
        // that only moves it.
        body.velocity = new Vector3(0f, -20f, 5f);
        gm.PlayerDown();
        Frames(1);
        // The tolerances leave room for the little movement the ball may make during the frame
        // that has just run.
        Assert.True((body.position - new Vector3(0f, 2f, 30f)).magnitude < 0.5f, $"ball at {body.position}");
        Assert.True(body.velocity.magnitude < 1f);
    }

    [Fact]
    public void TwoCheckpointsLogTheirCountAndTheRefillRestoresEveryLife()
    {
        gm.SaveCheckpoint();
        gm.SaveCheckpoint();
        var names = Events();
        Assert.Equal(new[] { "level_1_checkpoint_1", "level_1_checkpoint_2" }, names.Where(n => n.StartsWith("level_1_checkpoint")).ToArray());
        // Two falls bring the lives below the total first; otherwise the refill check would pass
        // without any refill.
        gm.PlayerDown();
        gm.PlayerDown();
        int refills = 0;
        gm.ActionManager!.OnRefillLife.AddListener(() => refills++);
        gm.RefillLifeGranted();
        Assert.Equal(gm.TotalLife, gm.LifeLeft);
        Assert.Equal(1, refills);
        Assert.Contains("Level_1_Lose_Saveme_RVD_Received", Events());
    }

    [Fact]
    public void WinningLevelSevenLeavesLevelEightAndLogsSeven()
    {
        gm.Level = 7;
        var trigger = gm.PlayerReferences!.PlayerTrigger!;
        var finish = new GameObject("Finish");
        finish.AddComponent<BoxCollider>(b => { b.size = new Vector3(4f, 4f, 1f); b.isTrigger = true; });
        finish.AddComponent<Tags>(t => t.Tag = Tag.END);
        // Laying the END trigger over the player's own trigger makes the physics step report the
        // contact, and that contact drives the win. The level is then 8, while the events still
        // name 7.
        finish.transform.position = trigger.transform.position;
        Frames(3);
        Assert.Equal(8, gm.Level);
        Assert.Contains("Level_7_Win", Events());
        gm.WinContinueEvent();
        Assert.Contains("Level_7_Winpanel_Continue_Click", Events());
    }

    [Fact]
    public void SkipsAdvanceTheLevelAndRaiseTheirEvents()
    {
        int gameplay = 0, lose = 0;
        gm.ActionManager!.OnGameplaySkipLevel.AddListener(() => gameplay++);
        gm.ActionManager.OnLoseSkipLevel.AddListener(() => lose++);
        // Each skip logs the level being left and then advances: the first logs 1 and moves to 2,
        // the second logs 2 and moves to 3.
        gm.GameplaySkipLevelGranted();
        gm.LosePanelskipLevelGranted();
        Assert.Equal(3, gm.Level);
        Assert.Equal((1, 1), (gameplay, lose));
        Assert.Contains("Level_1_Skiplevel_RVD_Received", Events());
        Assert.Contains("Level_2_Lose_Skiplevel_RVD_Received", Events());
    }
}
