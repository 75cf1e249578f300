/*
 * Runs the real tutorial scene, and at the end whole game launches, against a headless engine.
 * Most tests call Open to load the scene and wait for its services, then place the ball with
 * RollInto or directly and step frames of 1/60 s, so frame counts read as real time even while
 * Time.timeScale slows the game. Launch instead boots the engine from nothing on the same data
 * directory, which lets a second launch see what the first one stored. Results are read from the
 * TutorialManager, the preferences and the logged events.
 */
using Classic;
using Classic.Levels;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests.Tutorial;

/// <summary>The tutorial scene as the game builds it: its rules, prompts, slow motion and win; and whole launches.</summary>
public class TutorialTests : GameTest
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Returns the running tutorial. The store has to exist before the scene loads, one frame lets
    /// the scene start, WaitForStartup lets the store come up, and two more frames follow before
    /// the tests look at anything. A missing manager throws here and not as a null somewhere later.
    /// </summary>
    TutorialManager Open()
    {
        // The store is the loader's, kept across loads; events logged before it starts wait for it.
        var store = new GameObject("Firebase").AddComponent<VelkorAssets.Firebase.FirebaseManager>();
        EngineObject.DontDestroyOnLoad(store.gameObject);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Tutorial);
        Frames(1, Dt);
        WaitForStartup(store);
        Frames(2, Dt);
        return TutorialManager.Main ?? throw new InvalidOperationException("no tutorial manager");
    }

    static Rigidbody Ball(TutorialManager t) => t.PlayerReferences!.PlayerBody!;

    /// <summary>Puts the ball at rest just before a world point on the track and lets it roll in.</summary>
    static void RollInto(TutorialManager t, Vector3 at)
    {
        var b = Ball(t);
        // The body and its transform are given the same position, so neither holds the old place
        // when the next physics step runs. From 1.5 before the point, 8 m/s over 30 frames would
        // carry the ball up to 4 m, enough to pass through it.
        b.position = at + new Vector3(0f, 0.5f, -1.5f);
        b.transform.position = b.position;
        b.velocity = new Vector3(0f, 0f, 8f);
        Frames(30, Dt);
    }

    [Fact]
    public void TheTrackIsAValidLevelFileWithItsLessonsAndAFinish()
    {
        string? file = Resources.FindFile(TutorialManager.TRACK_ADDRESS);
        Assert.NotNull(file);
        var level = LevelLoader.Read(file!, out var problems);
        Assert.Empty(problems);
        var kinds = level!.Pieces.Select(p => p.Kind).ToList();
        Assert.Contains("finish", kinds);
        Assert.Contains("fall_detector", kinds);
        // A lesson piece without a value reads as 0, which matches neither number looked for
        // below.
        var lessons = level.Pieces.Where(p => p.Kind == "lesson").Select(p => (int)p.Value("lesson", 0)).ToList();
        Assert.Contains(1, lessons);   // the magnet
        Assert.Contains(2, lessons);   // slow motion off
    }

    [Fact]
    public void StartLogsLevelZeroShowsTheFirstPromptAndFreesTheBall()
    {
        var t = Open();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(t.PlayerReferences!.PlayerController!.IsStall);
        // The start event carries level 0, which sets the tutorial's events apart from those of
        // the numbered levels.
        Assert.Contains("Level_0_Start", Events());
        Assert.Equal(TutorialScene.Prompts[0], EngineObject.FindObjectsOfType<Rollout.Engine.UI.Text>().First(x => x.gameObject.name == "Prompt").text);
    }

    [Fact]
    public void FallingPutsTheBallBackAtTheOriginAtRestAnyNumberOfTimes()
    {
        var t = Open();
        var b = Ball(t);
        // The second round shows that a respawn leaves fall detection working and is not used up
        // by the first fall.
        for (int i = 0; i < 2; i++)
        {
            b.position = new Vector3(0f, -10f, 30f);
            b.transform.position = b.position;
            b.velocity = new Vector3(3f, -20f, 5f);
            // The respawn happens somewhere within these 8 frames, about 0.13 s, and the ball is
            // under physics again for the rest. The checks therefore allow a small distance and
            // speed where exact zeros would fail.
            Frames(8, Dt);
            Assert.True(b.position.magnitude < 0.6f, $"the ball is at {b.position}");
            Assert.True(b.velocity.magnitude < 1.5f, $"the ball moves at {b.velocity}");
        }
        Assert.False(t.PlayerTutorialTrigger!.Won);
    }

    [Fact]
    public void ACoinCountsOnceAndTheLabelShowsTheCount()
    {
        var t = Open();
        var coin = TagManager.Instance!.Pickups.First(c => c.Exists());
        var tag = coin.GetComponent<Tags>()!;
        // RollInto expects a point on the track, so the height at which coins float is taken off
        // the coin's position first.
        RollInto(t, coin.transform.position - new Vector3(0f, TrackKit.CoinHeight, 0f));
        // The roll may pass through neighbouring coins as well, so the count has a lower bound
        // only, and the label is compared with the count itself.
        Assert.True(t.PlayerTutorialTrigger!.CoinsCollected >= 1);
        Assert.False(tag);   // its tag component is gone: what is left of it counts nothing
        Assert.Equal(t.PlayerTutorialTrigger.CoinsCollected.ToString(System.Globalization.CultureInfo.InvariantCulture), t.CoinsCollected!.text);
    }

    [Fact]
    public void SlowMotionEasesOverOneGameSecondAndBack()
    {
        var t = Open();
        t.SetTime(true);
        Frames(30, Dt);   // half a real second: the scale has dropped part of the way
        Assert.InRange(Time.timeScale, 0.5f, 0.95f);
        // Ten real seconds are ample for the scale to settle; the same span is allowed for the way
        // back.
        Frames(600, Dt);
        Assert.Equal(TutorialManager.SlomoScale, Time.timeScale, 3);
        // A game second at 0.1 is many real ones: after one real second it is still on its way back.
        t.SetTime(false);
        Frames(60, Dt);
        Assert.InRange(Time.timeScale, 0.11f, 0.99f);
        Frames(600, Dt);
        Assert.Equal(1f, Time.timeScale, 3);
    }

    [Fact]
    public void TheMagnetLessonTypesItsTextSlowsTimeAndItsMagnetCreditsTheTutorialBall()
    {
        var t = Open();
        var lesson = EngineObject.FindObjectsOfType<TutorialLesson>().Single(l => l.Lesson == TutorialLesson.Lessons.Magnet);
        // Remembers the count before the lesson, so that the coins credited from here on can be
        // told apart from earlier ones.
        int before = t.PlayerTutorialTrigger!.CoinsCollected;
        RollInto(t, lesson.transform.position);
        // The magnet must already exist when the roll ends, before any slow motion or typing is
        // waited for.
        Assert.NotNull(EngineObject.FindObjectOfType<Magnet>());
        Frames(60, Dt);
        Assert.True(Time.timeScale < 0.5f, $"time scale {Time.timeScale}");
        // Typed over a second of game time, in slow motion: many real seconds.
        Assert.True(FramesUntil(() => t.MagnetText!.text == TutorialScene.MagnetDetail, 900, Dt), $"typed so far: '{t.MagnetText!.text}'");
        // The coins beside the track were taken from afar and credited to the tutorial's count.
        Assert.True(t.PlayerTutorialTrigger.CoinsCollected >= before + 8, $"{t.PlayerTutorialTrigger.CoinsCollected} coins");
    }

    [Fact]
    public void TheMagnetTextGoesWithTheNextPromptAndStaysGoneWhileItsTypingWouldRunOn()
    {
        var t = Open();
        var magnet = EngineObject.FindObjectsOfType<TutorialLesson>().Single(l => l.Lesson == TutorialLesson.Lessons.Magnet);
        RollInto(t, magnet.transform.position);
        // Waits only for the first letters. The next prompt has to arrive while the typing is
        // unfinished, or there would be nothing left to run on.
        Assert.True(FramesUntil(() => t.MagnetText!.text.Length > 0, 120, Dt), "the magnet lesson typed nothing");
        Assert.NotEqual(TutorialScene.MagnetDetail, t.MagnetText!.text);   // still typing, in slow motion
        // Found objects come in no promised order, so the prompts are sorted along the track and
        // the first one beyond the magnet lesson is taken.
        var next = EngineObject.FindObjectsOfType<TutorialLesson>().Where(l => l.Lesson == TutorialLesson.Lessons.Prompt)
            .OrderBy(l => l.transform.position.z).First(l => l.transform.position.z > magnet.transform.position.z);
        RollInto(t, next.transform.position);
        for (int f = 0; f < 900; f++)
        {
            // Frames are run one at a time for 15 real seconds, so a text that reappears for a
            // single frame is still caught. A hidden object and an empty text both count as gone.
            EngineLoop.RunFrame(Dt);
            Assert.False(t.MagnetText.gameObject.activeInHierarchy && t.MagnetText.text.Length > 0, $"frame {f}: \"{t.MagnetText.text}\" still shows with the next prompt");
        }
    }

    [Fact]
    public void TheFinishHoldsABallAtTopSpeedOnTheTrackUntilWellDoneShows()
    {
        var t = Open();
        var b = Ball(t);
        var end = TagManager.Instance!.EndPos;
        // The ball starts 6 before the line, off centre and at the controller's top speed, which
        // is the hardest case to hold.
        b.position = end + new Vector3(1.5f, 0.5f, -6f);
        b.transform.position = b.position;
        b.velocity = new Vector3(0f, 0f, t.PlayerReferences!.PlayerController!.maxSpeed);
        Assert.True(FramesUntil(() => t.PlayerTutorialTrigger!.Won, 60, Dt), "the finish was never crossed");
        // The place where the win is first seen becomes the reference: from here the body may
        // drift less than 0.3 until the panel shows.
        var held = b.position;
        var ending = TagManager.Instance.ClassicEndAnimation!;
        // Two real seconds are the limit. The loop also ends when time runs out, so the panel is
        // asserted again after it.
        for (int f = 0; f < 120 && !t.WinPanel!.activeSelf; f++)
        {
            EngineLoop.RunFrame(Dt);
            Assert.True((b.position - held).magnitude < 0.3f, $"frame {f}: the ball rolled on from {held} to {b.position}");
            // The model is the ending's from here: never further than the car's seat past the line.
            Assert.True(t.CurrentBall!.position.z < ending.PlayerJumpPos!.position.z + 0.5f, $"frame {f}: the model is at {t.CurrentBall.position}");
        }
        Assert.True(t.WinPanel!.activeSelf, "no WELL DONE panel");
    }

    [Fact]
    public void TheWinStoresTheFlagAtOnceAndCountsTheRunAndTheTotalOnTheWinPanel()
    {
        var t = Open();
        Prefs.SetInt(PrefsManager.COINS, 100);
        // The count is set directly, to give the sums known numbers: 100 stored and 12 from this
        // run make 112.
        t.PlayerTutorialTrigger!.CoinsCollected = 12;
        RollInto(t, TagManager.Instance!.EndPos);
        Assert.True(t.PlayerTutorialTrigger.Won);
        // Flag and total are already stored while the panel is still hidden, so quitting during
        // the ending would lose neither.
        Assert.Equal(1, Prefs.GetInt(PrefsManager.CLASSIC_TUTORIAL, 0));
        Assert.Equal(112, Prefs.GetInt(PrefsManager.COINS));
        Assert.True(t.PlayerReferences!.PlayerController!.IsStall);
        Assert.False(t.GameplayPanel!.activeSelf);
        // At most the 30 frames of the roll, half a second, have passed since the win, so the
        // panel's delay cannot be over yet.
        Assert.False(t.WinPanel!.activeSelf);
        Frames(90, Dt);   // ShowWinAfter 1.5 s
        Assert.True(t.WinPanel.activeSelf);
        // From the win: run coins count 0 → 12 after 5 s (for 1 s), the total 0 → 112 after 6 s.
        Frames(5 * 60 - 90 - 30, Dt);
        // The roll, the wait for the panel and this wait make 30 + 90 + 180 = 300 frames. The win
        // came some way into the roll, so its five seconds are not quite up and the count still
        // reads 0.
        Assert.Equal("0", t.TutorialCollectedCoins!.text);
        Frames(2 * 60, Dt);
        // Seven seconds after the roll began the run's count, which ends six seconds after the
        // win, is complete.
        Assert.Equal("12", t.TutorialCollectedCoins.text);
        Frames(60, Dt);
        Assert.Equal("112", t.TotalCollectedCoins!.text);
        var events = Events();
        Assert.Contains("Level_0_Win", events);
        Assert.Contains("Level_0_Winpanel_Visit", events);
        // The button is called as a click would call it; the three frames let the scene change
        // take effect.
        t.NextButton();
        Frames(3, Dt);
        Assert.Equal(GameScenes.ClassicMode, SceneManager.GetActiveScene().name);
        Assert.Contains("Level_0_Winpanel_Continue_Click", Events());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheWinsFlyingCoinsCoverNoTextAndNoButtonOfTheCard(int width, int height)
    {
        // The size is set before the scene is opened, so the interface is laid out for it from the
        // start, once upright and once wide.
        Screen.SetSize(width, height);
        var t = Open();
        t.PlayerTutorialTrigger!.CoinsCollected = 12;
        RollInto(t, TagManager.Instance!.EndPos);
        Assert.True(FramesUntil(() => t.WinPanel!.activeSelf, 200, Dt), "no WELL DONE panel");
        var card = t.WinPanel!.transform.Find("Card")!;
        var overlay = t.WinPanel.transform.parent!.Find("Overlay")!;
        var continueBox = card.Find("Continue")!.GetComponent<RectTransform>()!.GetScreenRect();

        // The whole burst, from the coins' gathering under the run's count to their landing on the total.
        int most = 0;
        for (int f = 0; f < 4 * 60; f++)
        {
            Frames(1, Dt);
            // The texts are gathered again each frame because their content and visibility change
            // during the burst. The button's own label is left out, since the whole button box is
            // tested separately.
            var texts = card.GetComponentsInChildren<Text>(false).Where(x => !string.IsNullOrEmpty(x.text) && !x.transform.IsChildOf(card.Find("Continue")!)).ToList();
            var coins = overlay.GetComponentsInChildren<Image>(false).Where(i => i.gameObject.name.StartsWith("Coin Icon", StringComparison.Ordinal)).ToList();
            // Keeps the largest number of coins seen at once. Without it the overlap checks would
            // pass on a burst that never appeared.
            most = Math.Max(most, coins.Count);
            foreach (var coin in coins)
            {
                var box = coin.rectTransform.GetScreenRect();
                Assert.False(box.Overlaps(continueBox), $"frame {f}: a coin {box} lies on CONTINUE {continueBox}");
                foreach (var text in texts)
                    Assert.False(LayoutTests.Ink(text).Overlaps(box), $"frame {f}: a coin {box} covers \"{text.text}\" ({text.name}) {LayoutTests.Ink(text)}");
            }
        }
        // One icon flies for each of the 12 coins collected, and at some frame all of them are
        // visible together.
        Assert.Equal(12, most);
    }

    /// <summary>
    /// Plays one launch from engine start to shutdown. It stops once the classic scene has a
    /// current level, or after maxFrames without complaint, so callers must check the last scene's
    /// name themselves. The data directory is not cleared, which is how one launch affects the
    /// next.
    /// </summary>
    void Launch(bool autoplay, int maxFrames)
    {
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        if (autoplay)
        {
            var bot = new GameObject("Autoplay");
            bot.AddComponent<Autoplay>();
            // The bot must outlive the scene changes between the first scene and the game, or it
            // would vanish before the tutorial.
            EngineObject.DontDestroyOnLoad(bot);
        }
        // The scene's name alone is not enough: the classic scene can be active before its level
        // has been set.
        for (int i = 0; i < maxFrames && !(SceneManager.GetActiveScene().name == GameScenes.ClassicMode && GameManager.Main?.CurrentLevel is not null); i++)
        {
            // Services are awaited before every frame, so that the launch does not depend on how
            // fast they answer compared with the simulated frames.
            AwaitServices();
            EngineLoop.RunFrame(Dt);
        }
        Frames(3, Dt);
        EngineLoop.Shutdown();
    }

    [Fact]
    public void AFreshInstallOpensTheTutorialTheBotFinishesItAndTheNextLaunchOpensTheGame()
    {
        Launch(autoplay: true, maxFrames: 6000);
        Assert.Equal(GameScenes.ClassicMode, EngineLoop.LastSceneName);
        var first = Events();
        foreach (var e in new[] { "Level_0_Start", "Level_0_Win", "Level_0_Winpanel_Visit", "Level_0_Winpanel_Continue_Click" })
            Assert.Contains(e, first);
        // Both events must be present for this to prove an order. The first was checked above, and
        // a missing menu visit gives index -1, which fails the comparison.
        Assert.True(first.IndexOf("Level_0_Winpanel_Continue_Click") < first.IndexOf("Mainmenu_visit"));

        Launch(autoplay: false, maxFrames: 2000);
        Assert.Equal(GameScenes.ClassicMode, EngineLoop.LastSceneName);
        // The events of both launches are read together, so a single start means the second launch
        // went past the tutorial.
        Assert.Single(Events(), e => e == "Level_0_Start");
        // Launch ends with a shutdown, so the engine is brought up once more on the same directory
        // to read the stored flag.
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        Assert.Equal(1, Prefs.GetInt(PrefsManager.CLASSIC_TUTORIAL));
    }
}
