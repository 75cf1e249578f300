using Classic;
using Classic.Content;
using Rollout.Engine;
using Rollout.Game.Tests.Triggers;
using Xunit;

namespace Rollout.Game.Tests.Level;

/// <summary>What the finish and the last coin set off: the car ending, the bonus ending and the bonus bookkeeping.</summary>
public class EndingTests : TriggerTest
{
    static readonly Vector3 FinishAt = new(0f, 0f, 20f);
    AudioRig audio = null!;
    Transform model = null!;

    void BuildOrdinaryLevel()
    {
        EndAnimationRecipe.Register();
        Build(new Vector3(0f, 0f, 0f), () =>
        {
            audio = new AudioRig();
            Tagged("Finish", Tag.END, FinishAt, Cube);
        });
        Ball.useGravity = false;
        model = DefaultBall.Create();
        Manager.CurrentBall = model;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TheCarTakesTheBallAwayAfterTheFinishOnGameTime(float timeScale)
    {
        BuildOrdinaryLevel();
        Manager.Level = 4;
        audio.audio.MusicAudioSource!.Play();
        var ending = Registry.ClassicEndAnimation;
        Assert.NotNull(ending);
        Assert.Equal(Registry.ClassicEndAnimationObject, ending!.gameObject);
        var car = ending.Car!;
        var rig = ending.Cam!.GetComponent<CameraRig>()!;
        Assert.False(car.gameObject.activeSelf);
        int finished = 0;
        ending.Finished.AddListener(() => finished++);

        Time.timeScale = timeScale;
        Ball.transform.position = FinishAt;
        Assert.True(FramesUntil(() => ending.IsPlaying, 5));   // a slowed clock can skip the physics step
        double wonAt = Time.timeAsDouble, wonAtReal = Time.unscaledTimeAsDouble;
        Assert.Equal(5, Manager.Level);
        Assert.False(Prefs.GetString("BonusLevelCompleted", "False") == "True");
        Assert.True(audio.audio.MusicAudioSource!.mute);

        Transform? seatedIn = null;
        Vector3 seatedAt = default;
        bool carShownAtSkid = false;
        while (ending.IsPlaying && Time.timeAsDouble - wonAt < 10)
        {
            Frames(1);
            if (seatedIn is null && model.parent == car) { seatedIn = car; seatedAt = model.position - ending.PlayerJumpPos!.position; }
            if (audio.Names.Length == 1) carShownAtSkid = car.gameObject.activeSelf;
        }
        double doneAt = Time.timeAsDouble;

        // Game-time marks: skid after the ball's 0.25 s move, idle half the car's arrival later, the vanish
        // after the rest of the arrival and the jump, the end once the car has shrunk away (drive-off + 1 s).
        Assert.Equal(new[] { AUDIO.CAR_SKID, AUDIO.CAR_IDLE, AUDIO.VANISH }, audio.Names);
        float carIn = ending.CarMoveDurartion, jump = ending.PlayerJumpDuration, carOut = ending.CarEndMoveDurartion;
        double[] expected = { 0.25, 0.25 + carIn * 0.5, 0.25 + carIn + jump, 0.25 + carIn + jump + carOut + 1.0 };
        double[] actual = audio.played.Select(p => p.time - wonAt).Append(doneAt - wonAt).ToArray();
        double frame = 0.02 * timeScale;
        // Each mark falls on the first frame at or after it; the end waits for the car's own shrink too,
        // which began on the vanish frame.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(actual[i], expected[i] - 1e-6, expected[i] + (i == 3 ? 2 : 1) * frame + 1e-6);
        // Real time runs 1 / timeScale as fast: the ending is paced by the game clock.
        Assert.InRange(audio.played[^1].real - wonAtReal, (expected[2] - 1e-6) / timeScale, (expected[2] + frame + 1e-6) / timeScale);

        Assert.True(carShownAtSkid);
        Assert.Equal(car, seatedIn);
        Assert.True(seatedAt.magnitude < 1e-3f, $"the ball landed {seatedAt} off its seat");
        Assert.Equal(car, model.parent);
        Assert.False(car.gameObject.activeSelf);
        Assert.Equal(Vector3.zero, car.localScale);
        Assert.Equal(Vector3.zero, ending.star!.localScale);
        Assert.True(ending.Cam!.activeSelf);
        Assert.Equal(car, rig.LookAt);
        Assert.Equal(0f, ending.Cam.transform.localPosition.x, 4);
        Assert.Equal(1, finished);

        MoveBall(FinishAt + new Vector3(0f, 0f, 5f));   // out and back in: the ending does not play twice
        MoveBall(FinishAt);
        Frames(10);
        Assert.False(ending.IsPlaying);
        Assert.Equal(3, audio.Names.Length);
    }

    // --- bonus levels ----------------------------------------------------------------------------

    BonusManager bonus = null!;
    Bonus_Level_Reference reference = null!;
    readonly List<GameObject> coins = new();

    /// <summary>A bonus level with <paramref name="listed"/> listed coins (and one unlisted coin when asked), a finish and its own ending.</summary>
    void BuildBonusLevel(int listed, bool unlistedCoin = false)
    {
        Resources.Register("levels_bonus/bonus_lvl1", () =>
        {
            var root = new GameObject("Bonus 1");
            var list = new List<GameObject>();
            for (int i = 0; i < listed + (unlistedCoin ? 1 : 0); i++)
            {
                var coin = Tagged("Coin " + i, Tag.PICKUP, new Vector3(10f * (i + 1), 0f, 0f), Cube);
                coin.transform.SetParent(root.transform, false);
                if (i < listed) list.Add(coin);
                coins.Add(coin);
            }
            Tagged("Finish", Tag.END, FinishAt, Cube).transform.SetParent(root.transform, false);
            var endPos = new GameObject("End Pos");
            endPos.transform.SetParent(root.transform, false);
            endPos.transform.localPosition = new Vector3(0f, 3f, 26f);
            var endCam = new GameObject("End Cam");
            endCam.transform.SetParent(root.transform, false);
            endCam.SetActive(false);
            root.AddComponent<ClassicBonueAnimation>(a => { a.EndPos = endPos.transform; a.EndCam = endCam; });
            root.AddComponent<Bonus_Level_Reference>(r => { r.AllCoines = list; r.Timer = 90f; });
            return root;
        });
        EndAnimationRecipe.Register();
        Build(new Vector3(0f, 0f, -10f), () => bonus = new GameObject("Bonus Manager").AddComponent<BonusManager>(b => b.TotalBonusLevels = 3));
        Ball.useGravity = false;
        Manager._showBonusAfterLevel = 3;
        Manager.Level = 3;
        model = DefaultBall.Create();
        Manager.CurrentBall = model;
        Assert.NotNull(bonus.StartBonusLevel(null, null));
        reference = bonus.CurrentLevelReference!;
        Frames(1);
    }

    [Fact]
    public void PickingABallShowsItsPartAndTheFinishHidesItFirst()
    {
        BuildOrdinaryLevel();
        var eared = new GameObject("Eared Ball");
        var part = new GameObject("Ears");
        part.transform.SetParent(eared.transform, false);
        var partGfx = new GameObject("Ears GFX");
        partGfx.transform.SetParent(part.transform, false);
        partGfx.SetActive(false);
        eared.AddComponent<BallParts>(p => { p.BallPart = part; p.BallPartGFX = partGfx; });
        Manager.CurrentBall = eared.transform;
        Assert.True(partGfx.activeSelf);
        Frames(1);
        Ball.transform.position = FinishAt;
        Assert.True(FramesUntil(() => Registry.ClassicEndAnimation!.IsPlaying, 5));
        Assert.False(partGfx.activeSelf);
    }

    [Fact]
    public void TheFinishOfABonusLevelCompletesItKeepsTheLevelAndGlidesTheBallToItsEnd()
    {
        BuildBonusLevel(listed: 2);
        Assert.Null(Registry.ClassicEndAnimationObject);   // no car under a bonus finish
        var ending = Registry.ClassicBonusAnimation;
        Assert.NotNull(ending);

        MoveBall(FinishAt);
        Assert.Equal(3, Manager.Level);
        Assert.Equal(2, bonus.BonusLevel);
        Assert.Equal("True", Prefs.GetString("BonusLevelCompleted"));
        Assert.Equal("False", Prefs.GetString("BonusLevelInomplete"));
        Assert.True(ending!.EndCam!.activeSelf);

        Frames(149);   // 3 s of game time in all
        Assert.NotEqual(ending.EndPos!.position, model.position);
        Frames(1);
        Assert.Equal(ending.EndPos.position, model.position);
    }

    [Theory]
    [InlineData(3, false, 3, true)]
    [InlineData(3, false, 2, false)]
    [InlineData(0, true, 1, true)]    // nothing listed: the first check finds every listed coin gone
    public void TakingTheLastListedCoinWinsTheBonusLevelASecondLater(int listed, bool unlisted, int collect, bool wins)
    {
        BuildBonusLevel(listed, unlisted);
        int winsRaised = 0;
        Actions.OnWin.AddListener(() => winsRaised++);
        for (int i = 0; i < collect; i++) MoveBall(coins[i].transform.position);
        MoveBall(new Vector3(0f, 0f, -10f));
        Assert.Equal(0, winsRaised);

        Frames(90);   // a taken coin flies for 0.6 s before it goes; the check runs 1 s after that
        Assert.Contains("Bonus Level Activated From Coins", Logs);
        Assert.Equal(wins ? 1 : 0, winsRaised);
        Assert.Equal(wins, reference.CollectedCoins);
        Assert.Equal(wins ? 2 : 1, bonus.BonusLevel);
        Assert.Equal(wins ? "False" : "True", Prefs.GetString("BonusLevelInomplete"));
        Assert.Equal(3, Manager.Level);
        if (!wins) Assert.Contains("Coins Left to Remove", Logs);
    }
}
