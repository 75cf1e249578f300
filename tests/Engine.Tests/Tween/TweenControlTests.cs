/*
 * Covers what holds for tweens in general: clocks, delays, loops, callbacks, control by reference,
 * by id and by target, and how they end. Most tests take a linear tween of the field v from 0 to 1
 * over 1 s, made by Value, step frames by hand and compare v or the log with the time played. The
 * count of active tweens is shared by the whole engine, so tests that expect 0 also prove that
 * nothing was left behind. Tweens kill themselves at the end by default; those that are controlled
 * after it switch that off first.
 */
using Xunit;

namespace Rollout.Engine.Tests.Tweening;

public class TweenControlTests : EngineTest
{
    float v;
    readonly List<string> log = new();

    /// <summary>
    /// The tween starts from whatever v holds, which is 0 in a new test instance, so v equals the
    /// seconds played unless a test sets delay, loops or another clock.
    /// </summary>
    Tweener Value(float end = 1f, float duration = 1f)
        => Tweens.To(() => v, x => v = x, end, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData(false, 1f, 0.5f)]      // game time at scale 1
    [InlineData(false, 0f, 0f)]        // game time holds at scale 0
    [InlineData(true, 0f, 0.5f)]       // real time runs at scale 0
    [InlineData(false, 0.5f, 0.25f)]   // half speed
    [InlineData(true, 0.5f, 0.5f)]
    public void Clocks_follow_the_time_scale_unless_real_time(bool realTime, float scale, float expected)
    {
        Time.timeScale = scale;
        Value().SetUpdate(realTime);
        // Half a second of real time in all cases. At scale 0.5 that is 0.25 s of game time, and
        // the real-time tween ignores the scale.
        Frames(2, 0.25f);
        Approx.Equal(expected, v);
    }

    [Fact]
    public void A_time_scale_tween_on_game_time_slows_its_own_clock()
    {
        Tweens.TimeScale(0.1f, 1f).SetEase(Ease.Linear);
        // Each frame's game step uses the scale left by the one before, so 1 s of game time takes longer.
        int frames = 0;
        // At a constant scale of 1 this would take 50 frames of 0.02 s. As the scale sinks to 0.1,
        // the second of game time stretches to about 2.56 s, near 128 frames, so more than 60
        // shows the slowing. The limit of 1000 ends the loop if the tween never finishes.
        while (Tweens.IsTweening(Tweens.TimeScaleTarget) && frames < 1000) { Frame(0.02f); frames++; }
        Approx.Equal(0.1f, Time.timeScale);
        Assert.True(frames > 60, $"took {frames} frames");
    }

    [Theory]
    [InlineData(0.5f, 2, 0f)]        // still waiting
    [InlineData(0.5f, 3, 0.25f)]     // delay over after 0.5 s, 0.25 s played
    [InlineData(0f, 1, 0.25f)]
    public void Delay_holds_the_start(float delay, int frames, float expected)
    {
        Value().SetDelay(delay);
        Frames(frames, 0.25f);
        Approx.Equal(expected, v);
    }

    // Value 0 → 1 over 1 s, three loops, sampled each 0.5 s.
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3f })]
    public void Loops_restart_yoyo_or_add_up(LoopType type, float[] expected)
    {
        int steps = 0, completes = 0;
        // Two samples per loop. A sample on a loop boundary shows the end of the finished loop, so
        // Restart reads 1 at 1 s, not 0. Incremental starts each loop where the last one ended.
        // The seventh sample lies past the 3 s and must not change anything.
        Value().SetLoops(3, type).OnStepComplete(() => steps++).OnComplete(() => completes++);
        for (int i = 0; i < expected.Length; i++)
        {
            Frames(2, 0.25f);
            Approx.Equal(expected[i], v);
        }
        // The last loop counts as a step too, so three loops give three steps beside the single
        // completion.
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        bool completed = false;
        // Odd loops run from 0 to 1 and even ones back, so 0.25 s into the tenth loop v is 1 −
        // 0.25 = 0.75.
        var t = Value().SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        Frames(37, 0.25f);                      // 9.25 s: the 10th loop, a backward one, 0.25 s in
        Approx.Equal(0.75f, v);
        Assert.False(completed);
        Assert.True(t.IsPlaying);
        Assert.Equal(9, t.CompletedLoops);
        // No end exists, so the duration is infinite rather than a sentinel such as −1.
        Assert.True(float.IsPositiveInfinity(t.Duration()));
    }

    [Fact]
    public void Callbacks_fire_in_order_at_their_frames()
    {
        // Within one frame the order is start, update, complete, kill. The value is written before
        // the completion callback, which therefore logs 1. A sixth frame checks that nothing fires
        // after the kill.
        Value().SetDelay(0.25f)
            .OnStart(() => log.Add($"start {Time.frameCount} {v}"))
            .OnUpdate(() => log.Add($"update {Time.frameCount}"))
            .OnComplete(() => log.Add($"complete {Time.frameCount} {v}"))
            .OnKill(() => log.Add($"kill {Time.frameCount}"));
        Frames(6, 0.25f);
        Assert.Equal(new[]
        {
            // The delay ends with frame 1, where the tween begins at its start value.
            "start 1 0", "update 1", "update 2", "update 3", "update 4", "update 5", "complete 5 1", "kill 5",
        }, log);
    }

    [Fact]
    public void A_tween_made_during_a_frame_moves_from_the_next_one()
    {
        var host = new GameObject("host").AddComponent<Spawner>();
        // Making the tween inside Update tests the case where it appears while a frame is already
        // under way; it must not be given that frame's time.
        host.make = () => Value();
        Frame(0.25f);                         // made inside this frame's Update
        Assert.Equal(0f, v);
        Frames(4, 0.25f);                     // ends 1 s after it was made
        Assert.Equal(1f, v);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    sealed class Spawner : Behaviour
    {
        public Func<Tween>? make;
        /// <summary>
        /// Clearing make after the call limits it to a single tween; otherwise each Update would
        /// add another.
        /// </summary>
        protected override void Update() { make?.Invoke(); make = null; }
    }

    [Theory]
    [InlineData(false, 0.5f, "kill")]
    [InlineData(true, 1f, "complete kill")]
    public void Kill_completes_only_when_asked(bool complete, float valueAfter, string fired)
    {
        var t = Value().OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Frames(2, 0.25f);
        t.Kill(complete);
        // Two more frames would bring a tween that was still alive to 1, so the unchanged 0.5
        // proves the plain kill stopped it where it was.
        Frames(2, 0.25f);
        Assert.Equal(valueAfter, v);
        Assert.Equal(fired, string.Join(" ", log));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Complete_of_a_kept_tween_jumps_to_the_end_and_it_stays_usable()
    {
        // Kept alive, as completing an auto-killing tween would end it and leave nothing to play
        // backward.
        var t = Value().SetAutoKill(false).OnComplete(() => log.Add("complete"));
        Frame(0.25f);
        t.Complete();
        Assert.Equal(1f, v);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        t.PlayBackwards();
        Frames(2, 0.25f);
        Approx.Equal(0.5f, v);
        Assert.Equal(new[] { "complete" }, log);
    }

    [Fact]
    public void Pause_play_restart_and_rewind()
    {
        var t = Value().SetAutoKill(false).SetDelay(0.25f);
        // 0.25 s of delay and 0.5 s of tween.
        Frames(3, 0.25f);
        Approx.Equal(0.5f, v);

        t.Pause();
        Frames(2, 0.25f);
        Approx.Equal(0.5f, v);
        Assert.False(t.IsPlaying);

        t.Play();
        Frame(0.25f);
        Approx.Equal(0.75f, v);

        t.Restart();                           // back to the start at once, the delay waits again
        Assert.Equal(0f, v);
        // The first of these frames is spent on the delay again, hence 0.25; skipping the delay
        // would give 0.5.
        Frames(2, 0.25f);
        Approx.Equal(0.25f, v);

        // Unlike Restart, Rewind leaves the tween standing at its start, so the frames that follow
        // do not move it.
        t.Rewind();
        Assert.Equal(0f, v);
        Frames(2, 0.25f);
        Assert.Equal(0f, v);
        Assert.Equal(0f, t.Elapsed());
    }

    [Fact]
    public void Playing_backward_returns_to_the_start_and_stops()
    {
        var t = Value().SetAutoKill(false).OnRewind(() => log.Add("rewound"));
        Frames(4, 0.25f);
        Assert.Equal(1f, v);
        t.PlayBackwards();
        Frames(2, 0.25f);
        Approx.Equal(0.5f, v);
        // Two frames reach 0 and the third checks that the tween has stopped there and reports the
        // rewind just once.
        Frames(3, 0.25f);
        Assert.Equal(0f, v);
        Assert.False(t.IsPlaying);
        Assert.Equal(new[] { "rewound" }, log);
        t.PlayForward();
        Frame(0.25f);
        Approx.Equal(0.25f, v);
    }

    [Fact]
    public void Control_by_id_reaches_only_matching_tweens()
    {
        float a = 0f, b = 0f;
        // Auto-kill is off on both, because Complete would otherwise end the tween and the calls
        // by id after it would match nothing.
        var ta = Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).SetId("door").SetAutoKill(false);
        var tb = Tweens.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).SetId("other").SetAutoKill(false);
        Assert.Equal(1, Tweens.Pause("door"));
        Frames(2, 0.25f);
        Assert.Equal(0f, a);
        Approx.Equal(0.5f, b);

        Tweens.Play("door");
        Frame(0.25f);
        Approx.Equal(0.25f, a);

        Tweens.Complete("door");
        Assert.Equal(1f, a);
        // Runs on from the completed state: one frame back from 1 gives 0.75.
        Tweens.PlayBackwards("door");
        Frame(0.25f);
        Approx.Equal(0.75f, a);
        Tweens.Rewind("door");
        Assert.Equal(0f, a);
        Tweens.Restart("door");
        Frame(0.25f);
        Approx.Equal(0.25f, a);
        Tweens.PlayForward("door");

        Assert.Equal(1, Tweens.Kill("door"));
        Assert.False(ta.IsActive);
        Assert.True(tb.IsActive);
        Assert.Equal(0, Tweens.Kill("door"));
        // A null id matches nothing, even though the tween with the id "other" is still alive
        // here.
        Assert.Equal(0, Tweens.Kill(null));
    }

    [Fact]
    public void Kill_by_target_and_kill_all()
    {
        var t1 = new GameObject("a").transform;
        var t2 = new GameObject("b").transform;
        var tint = new Tint();
        t1.TweenPositionX(5f, 1f);
        t1.TweenScale(2f, 1f);
        t2.TweenPositionX(5f, 1f);
        tint.TweenAlpha(0f, 1f);
        // Two tweens on the same transform count separately, and the one on t2 is not touched.
        Assert.Equal(2, t1.KillTweens());
        Assert.False(Tweens.IsTweening(t1));
        Assert.True(Tweens.IsTweening(t2));
        Assert.Equal(1, tint.KillTweens(complete: true));
        Assert.Equal(0f, tint.color.a);
        // Only the tween on t2 is left, so the count is 1.
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_quietly()
    {
        using var capture = new LogCapture();
        var go = new GameObject("coin");
        var tint = go.AddComponent<TintComponent>();
        // The three tweens hang on the object in different ways: by its transform, by a component
        // on it, and by SetLink for a tween that only knows two closures.
        var move = go.transform.TweenPositionX(5f, 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill")).OnUpdate(() => log.Add("update"));
        var fade = tint.TweenAlpha(0f, 1f).OnComplete(() => log.Add("complete"));
        float f = 0f;
        var linked = Tweens.To(() => f, x => f = x, 1f, 1f).SetLink(go).OnComplete(() => log.Add("complete"));
        Frame(0.25f);
        log.Clear();

        EngineObject.Destroy(go);
        Frame(0.25f);                          // the object lives to the end of this frame
        // Updates may still fire in the frame of the destruction, so the log is emptied here and
        // the check covers the frames after it.
        log.Clear();
        Frames(8, 0.25f);
        Assert.Empty(log);
        Assert.False(move.IsActive || fade.IsActive || linked.IsActive);
        Assert.False(capture.Any(LogType.Exception));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_ends_only_its_tween()
    {
        using var capture = new LogCapture();
        // The first write throws. The error must be caught for this tween alone, so that the
        // healthy one made after it still gets its turn in the same frame.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        var good = Value();
        Frame(0.25f);
        Assert.True(capture.Any(LogType.Exception));
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
    }

    [Fact]
    public void Bad_settings_fall_back_with_a_warning()
    {
        using var capture = new LogCapture();
        // Each bad setting has its own fallback: a negative duration becomes 0, zero loops become
        // 1 and a NaN delay becomes 0.
        var t = Tweens.To(() => v, x => v = x, 1f, -3f).SetLoops(0).SetDelay(float.NaN);
        Assert.Equal(0f, t.Duration());
        Assert.Equal(1, t.Loops);
        Assert.Equal(0f, t.Delay);
        Frame(0.25f);
        Assert.Equal(1f, v);                  // a zero-length tween ends on its first frame
        Assert.True(capture.Any(LogType.Warning));
    }

    [Fact]
    public void Reset_clears_every_tween_without_callbacks()
    {
        Value().OnKill(() => log.Add("kill")).OnComplete(() => log.Add("complete"));
        EngineLoop.Reset();
        // The engine has to be set up again before frames can run. The old tween must not carry
        // over: v stays 0 and neither callback is heard, although 1.25 s pass.
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        Assert.Equal(0, Tweens.ActiveCount);
        Frames(5, 0.25f);
        Assert.Equal(0f, v);
        Assert.Empty(log);
        Value();                               // and a fresh system takes over
        Frame(0.25f);
        Approx.Equal(0.25f, v);
    }
}
