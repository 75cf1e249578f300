using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Levels;

/// <summary>
/// Play allocates nothing frame after frame once it is under way: the scene, the HUD, the camera, the ball's
/// contacts, its shadow, the lit windows and the level's moving parts run without garbage on the main thread.
/// Counts are taken with collections held: one read across a collection was off by up to 8 KB.
/// </summary>
public sealed class PlayAllocationTests : GameTest
{
    const float Dt = 1f / 60f;

    // A player past the tutorial on this level, the scene loaded (the log off, as in a release build).
    GameManager Loaded(int level)
    {
        Debug.enabled = false;
        Classic.Scenes.GameScenes.RegisterAll();
        Prefs.SetInt(PrefsManager.LEVEL, level);
        Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);
        SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
        Frames(3, Dt);
        return GameManager.Main!;
    }

    // ... and the run started, the ball free to move.
    GameManager InPlay(int level)
    {
        var gm = Loaded(level);
        gm.ActionManager!.Play();
        gm.PlayerReferences!.PlayerController!.AllowMovement();
        return gm;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(15)]
    public void A_level_in_play_allocates_nothing_per_frame_after_warm_up(int level)
    {
        var gm = InPlay(level);
        var controller = gm.PlayerReferences!.PlayerController!;

        // The player rocks the ball back and forth on the start piece: steering, rolling and one contact that stays.
        int frame = 0;
        void Step()
        {
            controller.Move(new Vector2(0f, (frame++ / 30) % 2 == 0 ? 6f : -6f));
            EngineLoop.RunFrame(Dt);
        }
        // Warm-up past the run's opening: the magnet hint shows 5 s in (and goes at 10 s, after the measured frames).
        for (int i = 0; i < 320; i++) Step();
        Assert.True(gm.UITransition!.GameplayPanel!.activeInHierarchy, "the level is not in play");

        var allocating = new List<string>();
        using var hold = CollectionHold.Start();
        for (int i = 0; i < 240; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"frame {i}: {bytes} B");
        }
        Assert.True(allocating.Count == 0, $"level {level}: {allocating.Count} of 240 frames allocated ({string.Join(", ", allocating.Take(8))})");
        Assert.True(gm.PlayerReferences.PlayerBody!.position.y > -1f, "the ball left the track; the test rolled something else");
    }

    [Fact]
    public void Taking_a_coin_in_play_allocates_under_a_kilobyte_after_the_first()
    {
        var gm = InPlay(1);
        var ball = gm.PlayerReferences!.PlayerBody!;
        var trigger = gm.PlayerReferences.PlayerTrigger!;
        for (int i = 0; i < 320; i++) EngineLoop.RunFrame(Dt);

        var coins = EngineObject.FindObjectsOfType<Tags>().Where(t => t.Tag == Tag.PICKUP).Select(t => t.gameObject).ToList();
        Assert.True(coins.Count >= 4, "level 1 has too few coins to take");
        // Each coin is set on the resting ball; its touch, flight, spin, removal and the labels' updates all fall
        // in the counted frames.
        long Take(GameObject coin)
        {
            using var hold = CollectionHold.Start();
            long before = GC.GetAllocatedBytesForCurrentThread();
            coin.transform.position = ball.position;
            for (int i = 0; i < 60; i++) EngineLoop.RunFrame(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(coin.Exists(), "the coin was not taken");
            return bytes;
        }
        int start = trigger.CoinsCollected;
        Take(coins[0]);
        Take(coins[1]);
        var bytes = new[] { Take(coins[2]), Take(coins[3]) };
        Assert.Equal(start + 4, trigger.CoinsCollected);
        // What is left: the coin's flight component, the sound's voice, the physics' own bookkeeping when the
        // coin's trigger goes, and the coins-left label the first time a number shows (about 0.4-0.5 KB).
        Assert.True(bytes.All(b => b < 1024), $"a coin taken allocated {string.Join(", ", bytes)} B");
    }

    /// <summary>
    /// The events of play and the bytes each may leave (on level 10, after one of its kind): a coin taken
    /// leaves the physics' own bookkeeping as its trigger goes (56 B); a checkpoint passed, its badge's replay (32 B).
    /// </summary>
    public static TheoryData<string, int> PlayEvents => new() { { "coin", 64 }, { "checkpoint", 64 } };

    /// <summary>
    /// An event in play allocates next to nothing once the run has had one of its kind: a coin taken (its touch,
    /// flight, spin, removal, sound and labels) and a checkpoint passed (its badge, title, sound and event name).
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayEvents))]
    public void An_event_in_play_allocates_next_to_nothing_after_the_first_of_its_kind(string what, int budget)
    {
        const int Level = 10;
        var gm = InPlay(Level);
        var ball = gm.PlayerReferences!.PlayerBody!;
        var rules = gm.PlayerReferences.PlayerTrigger!;
        // Past the run's timed openings: the magnet hint (5 s to 10 s) and the in-run offer's button (10 s).
        for (int i = 0; i < 700; i++) EngineLoop.RunFrame(Dt);

        List<GameObject> Tagged(Tag tag) => EngineObject.FindObjectsOfType<Tags>().Where(t => t.Tag == tag).Select(t => t.gameObject).ToList();
        var coins = Tagged(Tag.PICKUP);
        var checkpoints = Tagged(Tag.CHECKPOINT);
        Assert.True(coins.Count >= 2 && checkpoints.Count >= 2, $"level {Level} lacks what the cases need: {coins.Count} coins, {checkpoints.Count} checkpoints");
        int startCoins = rules.CoinsCollected;

        // The event is set off by moving a coin or a checkpoint onto the resting ball; it happens on the next step.
        Action<int> start = what switch
        {
            "coin" => n => coins[n].transform.position = ball.position,
            _ => n => checkpoints[n].transform.position = ball.position,
        };
        Func<int, bool> happened = what switch
        {
            "coin" => n => !coins[n].Exists() && rules.CoinsCollected == startCoins + n + 1,
            _ => n => rules.Checkpoint == checkpoints[n].transform.position + PlayerTrigger.CheckpointLift,
        };

        var allocating = new List<string>();
        long total = 0;
        using var hold = CollectionHold.Start();
        for (int n = 0; n < 2; n++)
        {
            start(n);
            // Three seconds: the flight and spin, or the badge's show and the title, run out within them.
            for (int i = 0; i < 180; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                EngineLoop.RunFrame(Dt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (n == 1 && bytes != 0) { allocating.Add($"frame {i}: {bytes} B"); total += bytes; }
            }
            Assert.True(happened(n), $"{what} {n + 1} did not happen");
        }
        Assert.True(total <= budget, $"{what}: {total} B in {allocating.Count} frames ({string.Join(", ", allocating.Take(8))})");
    }

    /// <summary>
    /// The jetpack taken (level 15, the first of the player's life: free at once): the mini level's colliders were
    /// built while the level loaded and come back switched on; the flight's start and its events are counted too.
    /// </summary>
    [Fact]
    public void Taking_the_jetpack_does_not_build_the_mini_level_in_play()
    {
        var gm = InPlay(15);
        var ball = gm.PlayerReferences!.PlayerBody!;
        for (int i = 0; i < 320; i++) EngineLoop.RunFrame(Dt);
        var spot = TagManager.Instance!.Jetpack!;
        var jet = Jetpack.Jet!;
        Assert.False(jet.MiniLevel!.activeSelf);

        using var hold = CollectionHold.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        spot.transform.position = ball.position;
        for (int i = 0; i < 30; i++) EngineLoop.RunFrame(Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(jet.JetpackActivated && jet.MiniLevel.activeSelf, "the jetpack was not taken");
        // Left: the flight's routine and tween, its event names, the stand's removal (about 3.5 KB; 62 KB before).
        Assert.True(bytes <= 4096, $"taking the jetpack allocated {bytes} B");
    }

    /// <summary>The first win of level 1 asks for a rating: the sheet was built as the level loaded, the ask only shows it.</summary>
    [Fact]
    public void The_rating_sheet_built_ahead_shows_without_garbage()
    {
        var review = new GameObject("In App Review").AddComponent<InAppReviewManager>();
        InPlay(1);
        Assert.True(review.Sheet.Exists() && !review.Sheet!.activeSelf, "no sheet was built ahead for level 1");
        // Past the level title's typing (1.25 s), before the magnet hint (5 s).
        for (int i = 0; i < 120; i++) EngineLoop.RunFrame(Dt);

        using var hold = CollectionHold.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        review.ShowReview();
        for (int i = 0; i < 10; i++) EngineLoop.RunFrame(Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(review.Sheet.Exists() && review.Sheet!.activeInHierarchy, "the sheet did not show");
        Assert.True(bytes == 0, $"showing the rating sheet allocated {bytes} B");
    }

    /// <summary>
    /// The level's first coin and first checkpoint (level 10): what they need was made as the level loaded (the
    /// badge's sequence, the pools of rented arrays, the physics' tables). Left: about 0.4 KB for the first coin and
    /// 1.2 KB for the first checkpoint (first uses inside the pick-up, the sound and the best-time label; before: 1.8 and 2.4 KB).
    /// </summary>
    [Fact]
    public void The_first_coin_and_checkpoint_of_a_level_allocate_little()
    {
        const int Level = 10;
        var gm = InPlay(Level);
        var ball = gm.PlayerReferences!.PlayerBody!;
        for (int i = 0; i < 700; i++) EngineLoop.RunFrame(Dt);
        List<GameObject> Tagged(Tag tag) => EngineObject.FindObjectsOfType<Tags>().Where(t => t.Tag == tag).Select(t => t.gameObject).ToList();
        long Take(GameObject thing)
        {
            using var hold = CollectionHold.Start();
            long before = GC.GetAllocatedBytesForCurrentThread();
            thing.transform.position = ball.position;
            for (int i = 0; i < 180; i++) EngineLoop.RunFrame(Dt);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long coin = Take(Tagged(Tag.PICKUP)[0]);
        long checkpoint = Take(Tagged(Tag.CHECKPOINT)[0]);
        Assert.True(coin <= 512 && checkpoint <= 1536, $"first coin {coin} B, first checkpoint {checkpoint} B");
    }

    /// <summary>
    /// The speed lines stream at their fullest (the ball at top speed) without growing their particle array:
    /// room for the most lines alive at once was made as the level loaded, though they start at no rate at all.
    /// </summary>
    [Fact]
    public void The_speed_lines_first_full_stream_allocates_nothing()
    {
        InPlay(1);
        var lines = EngineObject.FindObjectsOfType<SpeedLinesController>().Single();
        var ps = lines.speedLinesParticleSystem!;
        Assert.Equal(0, ps.particleCount);

        using var hold = CollectionHold.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.emission.rateOverTime = lines.maxEmissionRate;
        for (int i = 0; i < 90; i++) ps.Simulate(Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ps.particleCount >= 30, $"only {ps.particleCount} lines streamed");
        Assert.True(bytes == 0, $"the first full stream allocated {bytes} B");
    }

    /// <summary>
    /// The run paused and resumed by its buttons, as a player clicks them: after the first time, the clicks' routing
    /// and handlers, the panel's tweens both ways, the paused mix and the pause ad's level check allocate nothing.
    /// The first time is left some first uses (the panel's first activation and its report, the first click's input
    /// queue): about 1.5 KB.
    /// </summary>
    [Fact]
    public void Pausing_and_resuming_in_play_allocates_nothing_after_the_first_time()
    {
        var gm = InPlay(10);
        for (int i = 0; i < 320; i++) EngineLoop.RunFrame(Dt);
        var t = gm.UITransition!;
        Vector2 Spot(GameObject panel, string path) => panel.transform.Find(path)!.GetComponent<Rollout.Engine.UI.RectTransform>()!.GetScreenRect().center;
        var pauseAt = Spot(t.GameplayPanel!, "Top Bar/Pause Button");
        var resumeAt = Spot(t.PausedPanel!, "Card/Resume");

        var allocating = new List<string>();
        long total = 0;
        void Run(int frames, string what)
        {
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                EngineLoop.RunFrame(Dt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes != 0) allocating.Add($"{what} frame {i}: {bytes} B");
                total += bytes;
            }
        }
        using var hold = CollectionHold.Start();
        for (int round = 0; round < 2; round++)
        {
            allocating.Clear();
            total = 0;
            InputSimulator.Click(pauseAt);
            Run(60, "pause");
            Assert.True(t.PausedPanel!.activeInHierarchy && Time.timeScale == 0f, "the run did not pause");
            InputSimulator.Click(resumeAt);
            Run(60, "resume");
            Assert.True(!t.PausedPanel.activeInHierarchy && Time.timeScale == 1f, "the run did not resume");
            if (round == 0) Assert.True(total <= 2048, $"the first pause and resume allocated {total} B ({string.Join(", ", allocating.Take(8))})");
        }
        Assert.True(allocating.Count == 0, $"the second pause and resume: {string.Join(", ", allocating.Take(8))}");
    }

    /// <summary>The autoplay (the benches' player) looks at the try-ball panel before a run without garbage, frame after frame.</summary>
    [Fact]
    public void The_autoplays_look_at_the_try_ball_panel_allocates_nothing()
    {
        var gm = Loaded(3);
        new GameObject("Autoplay").AddComponent<Classic.Levels.Autoplay>();
        gm.ActionManager!.Play();
        var panel = gm.UITransition!.TryBallPanel!;
        for (int i = 0; i < 20 && !panel.activeInHierarchy; i++) EngineLoop.RunFrame(Dt);
        Assert.True(panel.activeInHierarchy, "the try-ball panel did not open on level 3");
        Frames(12, Dt);   // its opening tween and first frames

        var allocating = new List<string>();
        using var hold = CollectionHold.Start();
        for (int i = 0; i < 30; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            EngineLoop.RunFrame(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"frame {i}: {bytes} B");
        }
        Assert.True(panel.activeInHierarchy, "the autoplay answered the panel before its look was over");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of 30 frames allocated ({string.Join(", ", allocating.Take(8))})");
    }

    [Fact]
    public void A_checkpoint_badge_shows_again_exactly_as_it_first_did()
    {
        var gm = Loaded(10);
        var badge = gm._checkpoint!;
        var title = gm._checkpointTitle!;
        List<(Vector3, bool, bool)> Show()
        {
            gm.AnimateCheckpointSaved();
            var seen = new List<(Vector3, bool, bool)>();
            for (int i = 0; i < 150; i++)
            {
                seen.Add((badge.localScale, badge.gameObject.activeSelf, title.gameObject.activeSelf));
                EngineLoop.RunFrame(Dt);
            }
            return seen;
        }
        var first = Show();
        Assert.Contains(first, f => f.Item3);             // the title played
        Assert.False(badge.gameObject.activeSelf);        // and the badge went
        Assert.Equal(first, Show());
        // The first show replays the sequence built as the level loaded; one built at the checkpoint looks the same.
        Tweens.KillAll();
        Assert.Equal(first, Show());
    }
}
