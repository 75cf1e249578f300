/*
 * Checks that a sequence places child tweens, gaps and callbacks on one timeline and plays them as
 * a unit. Tests build their tweens, step the engine by hand through Frame, Frames or Run, and
 * compare the animated fields or the log with values worked out from the timeline. A and B reach
 * the fields a and b through closures, and xUnit makes a new instance for each test case, so both
 * fields start at 0 and the log starts empty. Steps are 0.25 s, which a float holds exactly, so
 * frames land right on the joints of the timeline.
 */
using Xunit;

namespace Rollout.Engine.Tests.Tweening;

public class SequenceTests : EngineTest
{
    float a, b;
    readonly List<string> log = new();

    /// <summary>
    /// Linear makes the value a plain fraction of the elapsed time. A later SetEase on the returned
    /// tween replaces it, which the blink test uses for its last step.
    /// </summary>
    Tweener A(float end, float duration) => Tweens.To(() => a, x => a = x, end, duration).SetEase(Ease.Linear);
    Tweener B(float end, float duration) => Tweens.To(() => b, x => b = x, end, duration).SetEase(Ease.Linear);

    /// <summary>Runs frames of 0.25 s and records (a, b) after each.</summary>
    List<(float a, float b)> Run(int frames)
    {
        // The tuples copy both floats, so entry i keeps the state at (i + 1) × 0.25 s whatever
        // later frames do.
        var seen = new List<(float, float)>();
        for (int i = 0; i < frames; i++) { Frame(0.25f); seen.Add((a, b)); }
        return seen;
    }

    [Fact]
    public void Append_join_insert_and_intervals_place_tweens_on_one_timeline()
    {
        var s = Tweens.Sequence();
        s.Append(A(1f, 0.5f))            // a: 0 – 0.5
         .Join(B(1f, 1f))                // b: 0 – 1 (with a)
         .AppendInterval(0.5f)           // nothing: 1 – 1.5
         .Append(A(0f, 0.5f))            // a back: 1.5 – 2
         .Insert(0.25f, Tweens.To(() => log.Count, _ => { }, 0, 0f));   // a zero-length tween inside
        s.PrependInterval(0.25f);        // everything 0.25 later
        // 0.25 prepended + 1 for the joined pair + 0.5 gap + 0.5 back = 2.25. The longer tween of
        // the pair, b, decides where the gap starts, and the zero-length insert adds nothing.
        Assert.Equal(2.25f, s.Duration());

        var seen = Run(9);
        // Entry i is time (i + 1) × 0.25, so nine entries cover the whole 2.25 s. The way back
        // starts at 1.75, which is why a still reads 1 at index 6 and 0.5 at index 7.
        float[] expA = { 0f, 0.5f, 1f, 1f, 1f, 1f, 1f, 0.5f, 0f };
        float[] expB = { 0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1f, 1f };
        for (int i = 0; i < 9; i++)
        {
            Approx.Equal(expA[i], seen[i].a);
            Approx.Equal(expB[i], seen[i].b);
        }
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Consecutive_tweens_of_one_value_chain_from_each_other()
    {
        // Blink: 0.2 then 0.8, three times, then out — each step starts where the last one ended.
        var s = Tweens.Sequence();
        // Six tweens of one frame each, so every frame of the first 1.5 s samples the end of a
        // step.
        for (int i = 0; i < 3; i++) s.Append(A(0.2f, 0.25f)).Append(A(0.8f, 0.25f));
        s.Append(A(0f, 0.5f).SetEase(Ease.InOutQuad));
        var seen = Run(8).ConvertAll(x => x.a);
        // The seventh frame is halfway through the last tween. InOutQuad gives 0.5 at half time,
        // so the value is 0.8 − 0.4 = 0.4.
        float[] expected = { 0.2f, 0.8f, 0.2f, 0.8f, 0.2f, 0.8f, 0.8f - 0.8f * 0.5f, 0f };
        for (int i = 0; i < expected.Length; i++) Approx.Equal(expected[i], seen[i]);
    }

    [Fact]
    public void Callbacks_fire_on_the_frame_the_play_head_reaches_them()
    {
        var s = Tweens.Sequence();
        s.AppendCallback(() => log.Add($"first {Time.frameCount}"))
         .Append(A(1f, 0.5f))
         .AppendCallback(() => log.Add($"after a {Time.frameCount} {a}"))
         .InsertCallback(0.75f, () => log.Add($"at 0.75 {Time.frameCount}"))
         .AppendInterval(0.5f)
         .AppendCallback(() => log.Add($"last {Time.frameCount}"))
         .OnComplete(() => log.Add($"complete {Time.frameCount}"));
        // The timeline ends at 1.25 s, on frame 5. The sixth frame would reveal a callback that
        // fires again after the end. The logged value 1 also shows that a tween writes its end
        // value before a callback placed at that same time runs.
        Frames(6, 0.25f);
        // The callback at 0.75 lengthens the timeline, so the interval runs 0.75 – 1.25.
        Assert.Equal(new[] { "first 1", "after a 2 1", "at 0.75 3", "last 5", "complete 5" }, log);
    }

    [Fact]
    public void A_delayed_callback_runs_once_after_its_wait()
    {
        Tweens.DelayedCall(0.5f, () => log.Add($"called {Time.frameCount}"));
        // The wait of 0.5 s ends on frame 2; the two frames after it would show a repeated call.
        Frames(4, 0.25f);
        Assert.Equal(new[] { "called 2" }, log);
    }

    [Fact]
    public void Child_delays_and_child_callbacks_count_inside_the_sequence()
    {
        var s = Tweens.Sequence();
        s.Append(A(1f, 0.5f).SetDelay(0.25f).OnStart(() => log.Add($"a start {Time.frameCount}")).OnComplete(() => log.Add($"a done {Time.frameCount}")))
         .Append(B(1f, 0.25f));
        // The child's delay takes up room on the timeline: 0.25 wait + 0.5 for a + 0.25 for b = 1.
        Assert.Equal(1f, s.Duration());
        var seen = Run(4);
        Approx.Equal(0f, seen[0].a);
        Approx.Equal(0.5f, seen[1].a);
        Approx.Equal(1f, seen[3].b);
        // The start fires on frame 1, when the 0.25 s wait is over though a still reads 0, and the
        // end on frame 3, at 0.75 s.
        Assert.Equal(new[] { "a start 1", "a done 3" }, log);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 1f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    public void Sequences_loop(LoopType type, float[] expected)
    {
        int first = 0;
        var s = Tweens.Sequence();
        // One loop is 0.5 s, or two frames. On the second frame the play head is exactly on the
        // loop boundary and the value must be the loop's end, 1, not the start of the next loop.
        // The yoyo's second loop reaches the callback only while running backward, so it does not
        // count there.
        s.AppendCallback(() => first++).Append(A(1f, 0.5f)).SetLoops(2, type);
        var seen = Run(4).ConvertAll(x => x.a);
        for (int i = 0; i < 4; i++) Approx.Equal(expected[i], seen[i]);
        // A callback at the start fires on every forward pass over it.
        Assert.Equal(type == LoopType.Restart ? 2 : 1, first);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var inner = Tweens.Sequence();
        inner.Append(A(1f, 0.25f)).Append(A(0f, 0.25f)).AppendCallback(() => log.Add($"inner end {Time.frameCount}"));
        var outer = Tweens.Sequence();
        // One outer loop lasts 1 s: b for two frames, then inner for two. The second loop has to
        // put b back to 0 and replay inner with its callback, hence 0.5 for b on frame 5 and
        // "inner end" on frames 4 and 8.
        outer.Append(B(1f, 0.5f)).Append(inner).SetLoops(2);
        var seen = Run(8);
        float[] expA = { 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f };
        float[] expB = { 0.5f, 1f, 1f, 1f, 0.5f, 1f, 1f, 1f };
        for (int i = 0; i < 8; i++)
        {
            Approx.Equal(expA[i], seen[i].a);
            Approx.Equal(expB[i], seen[i].b);
        }
        Assert.Equal(new[] { "inner end 4", "inner end 8" }, log);
    }

    [Fact]
    public void A_sequence_ease_warps_its_whole_timeline()
    {
        var s = Tweens.Sequence();
        // Append returns the sequence, so this SetEase bends the whole 1 s timeline while the
        // children stay linear. InQuad squares the time: 0.25 s becomes 0.0625, and 0.0625 / 0.5
        // gives 0.125.
        s.Append(A(1f, 0.5f)).Append(A(0f, 0.5f)).SetEase(Ease.InQuad);
        Frame(0.25f);                     // warped time 0.0625 → a = 0.125
        Approx.Equal(0.125f, a);
        Frame(0.25f);                     // warped 0.25 → 0.5
        Approx.Equal(0.5f, a);
        Frame(0.25f);                     // warped 0.5625 → second step 0.0625 / 0.5 in: 1 − 0.125
        Approx.Equal(0.875f, a);
    }

    [Fact]
    public void A_kept_sequence_plays_backward_restarts_and_completes_on_kill()
    {
        var s = Tweens.Sequence();
        // Without SetAutoKill(false) the sequence would be gone after its first end, and the
        // backward play and restart below would have nothing to act on.
        s.Append(A(1f, 0.5f)).Append(B(1f, 0.5f)).SetAutoKill(false).SetUpdate(true)
         .OnComplete(() => log.Add("complete"));
        Time.timeScale = 0f;              // real time: runs regardless
        Frames(4, 0.25f);
        Assert.Equal((1f, 1f), (a, b));

        s.PlayBackwards();
        Frame(0.25f);
        Approx.Equal(0.5f, b);
        Assert.Equal(1f, a);
        Frames(3, 0.25f);
        Assert.Equal((0f, 0f), (a, b));   // each step back to the start it had

        s.Restart();
        Frame(0.25f);
        Approx.Equal(0.5f, a);
        // At this point b's tween has not begun in the new run, yet completing must still carry it
        // to 1. The backward run logged nothing, so the two "complete" entries come from the first
        // end and from this call.
        s.Kill(complete: true);
        Assert.Equal((1f, 1f), (a, b));
        Assert.Equal(new[] { "complete", "complete" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Controlling_a_tween_inside_a_sequence_is_refused()
    {
        using var capture = new LogCapture();
        var child = A(1f, 1f);
        var s = Tweens.Sequence().Append(child);
        // The sequence owns the child's play state, so both calls must leave it running and only
        // warn. The next frame proves it: a reaches 0.25 as if nothing had been called.
        child.Kill();
        child.Pause();
        Assert.True(child.IsActive);
        Assert.True(capture.Any(LogType.Warning));
        Frame(0.25f);
        Approx.Equal(0.25f, a);
        Assert.True(child.IsPlaying);     // it plays as its sequence plays
        s.Pause();
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void Bad_additions_are_refused_with_a_warning()
    {
        using var capture = new LogCapture();
        var s = Tweens.Sequence();
        var other = Tweens.Sequence().Append(A(1f, 1f));
        var running = B(1f, 1f);
        // This frame must come before the additions below, because having started is what gets
        // three of them refused.
        Frame(0.25f);                      // running has started on its own, s has started (empty)

        var fresh = Tweens.Sequence();
        fresh.Append(running);             // already started
        fresh.Append(fresh);               // itself
        fresh.Append(null!);
        other.Append(A(0f, 1f));           // other has started
        s.Append(A(0f, 1f));
        Assert.Equal(0f, fresh.Duration());
        Assert.Equal(1f, other.Duration());
        // One warning for each refused call: three on fresh, one on other, one on s. The durations
        // above show that a refused call leaves the timeline as it was.
        Assert.Equal(5, capture.Messages.FindAll(m => m.type == LogType.Warning).Count);
        Frame(0.25f);
        Approx.Equal(0.5f, b);             // the refused tween kept playing on its own
    }
}
