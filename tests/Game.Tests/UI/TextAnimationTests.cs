/*
 * Checks the counting and typing animations of TextAnimationManager by stepping the engine and
 * reading the label after each frame. The manager's calls return a coroutine, which `Run` steps to
 * its end while collecting the texts shown; tests that interfere midway step the frames
 * themselves. Frame lengths are chosen per test: eighths of a second where exact values matter,
 * and 0.01 or 0.02 s where ranges are checked instead.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests.UI;

public sealed class TextAnimationTests : GameTest
{
    // A power of two, so frame times add up exactly and a count passes through exact halves.
    const float Eighth = 0.125f;

    readonly TextAnimationManager anim;

    public TextAnimationTests() => anim = new GameObject("Text Animation").AddComponent<TextAnimationManager>();

    static Text Label(string text = "old") => new GameObject("Label").AddComponent<Text>(t => t.text = text);

    /// <summary>The label's text after each frame until the routine ends.</summary>
    static List<string> Run(Coroutine? routine, Text label, float dt, int maxFrames = 1000)
    {
        // A refused call returns null, which fails here with a clear cause. `maxFrames` keeps a
        // routine that does not finish from hanging the test run.
        Assert.NotNull(routine);
        var shown = new List<string>();
        for (int i = 0; i < maxFrames && routine!.IsRunning; i++)
        {
            EngineLoop.RunFrame(dt);
            shown.Add(label.text);
        }
        Assert.False(routine!.IsRunning, "the animation never ended");
        return shown;
    }

    /// <summary>
    /// Frame n shows the value at (n - 1) / 8 of the way, so a one-second count gives nine texts,
    /// from the start value to the target.
    /// </summary>
    [Theory]
    [InlineData(0, 20, "0,2,5,8,10,12,15,18,20")]       // 2.5 → 2, 7.5 → 8, 12.5 → 12, 17.5 → 18
    [InlineData(20, 0, "20,18,15,12,10,8,5,2,0")]       // downwards, the same ties
    [InlineData(0, 28, "0,4,7,10,14,18,21,24,28")]      // 3.5 → 4, 10.5 → 10, 17.5 → 18, 24.5 → 24
    [InlineData(-4, 4, "-4,-3,-2,-1,0,1,2,3,4")]
    [InlineData(7, 7, "7,7,7,7,7,7,7,7,7")]
    public void Counting_rounds_ties_to_even_and_ends_on_the_target(int from, int to, string expected)
    {
        var label = Label();
        var shown = Run(anim.CountNumber(label, from, to, 0f, 1f), label, Eighth);
        Assert.Equal(expected, string.Join(",", shown));
    }

    /// <summary>
    /// Multiplying each difference by `direction` lets one check serve both ways: counting from 50
    /// to 45, a step of -1 becomes +1, and standing still gives 0.
    /// </summary>
    [Theory]
    [InlineData(45, 50)]
    [InlineData(50, 45)]
    public void A_half_second_count_starts_on_the_initial_value_and_never_leaves_the_range(int from, int to)
    {
        var label = Label();
        var shown = Run(anim.CountNumber(label, from, to, 0f, 0.5f), label, 0.02f).Select(int.Parse).ToList();

        Assert.Equal(from, shown[0]);
        Assert.Equal(to, shown[^1]);
        Assert.All(shown, v => Assert.InRange(v, Math.Min(from, to), Math.Max(from, to)));
        int direction = Math.Sign(to - from);
        for (int i = 1; i < shown.Count; i++) Assert.True((shown[i] - shown[i - 1]) * direction >= 0, $"went back at frame {i}");
        Assert.InRange(shown.Count, 25, 27);   // 0.5 s of 0.02 s frames, plus the final write
    }

    /// <summary>
    /// The delay of 0.25 s is two frames: the first still shows the old text and the second writes
    /// 90. A negative duration behaves like zero.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_count_without_duration_writes_the_target_once_the_delay_is_over(float duration)
    {
        var label = Label("3");
        var shown = Run(anim.CountNumber(label, 3, 90, 0.25f, duration), label, Eighth);
        Assert.Equal(new[] { "3", "90" }, shown);   // the delay keeps the old text, then the target at once
    }

    /// <summary>
    /// Floats just below `int.MaxValue` are 128 apart, so interpolating in float could leave this
    /// range of 10. Parsing as long lets a value beyond int reach the range check instead of
    /// failing to parse.
    /// </summary>
    [Fact]
    public void Large_counts_stay_within_their_ends()
    {
        var label = Label();
        var shown = Run(anim.CountNumber(label, int.MaxValue - 10, int.MaxValue, 0f, 0.5f), label, 0.02f).Select(long.Parse);
        Assert.All(shown, v => Assert.InRange(v, int.MaxValue - 10L, int.MaxValue));
    }

    /// <summary>
    /// Seven characters over 1 s give 1/7 s each. The labels are emptied by the call itself, before
    /// the delay, and the first character arrives when the delay ends.
    /// </summary>
    [Fact]
    public void Typing_the_level_title_appends_a_character_every_seventh_of_a_second_into_every_label()
    {
        const float dt = 0.01f, delay = 0.25f;
        Text a = Label("LEVEL 6"), b = Label("x");
        var routine = anim.TypeText(new[] { a, b }, "LEVEL 7", delay, 1f);
        Assert.Equal("", a.text);
        Assert.Equal("", b.text);

        var appearedAt = new List<double>();
        for (int i = 0; i < 200 && routine!.IsRunning; i++)
        {
            EngineLoop.RunFrame(dt);
            Assert.Equal(a.text, b.text);
            if (a.text.Length > appearedAt.Count)
            {
                Assert.Equal(appearedAt.Count + 1, a.text.Length);   // one character at a time
                appearedAt.Add(Time.timeAsDouble);
            }
        }

        Assert.Equal("LEVEL 7", a.text);
        Assert.Equal(7, appearedAt.Count);
        Assert.InRange(appearedAt[0], delay - 1e-6, delay + dt + 1e-6);
        for (int i = 1; i < 7; i++)
            Assert.InRange(appearedAt[i] - appearedAt[i - 1], 1.0 / 7 - 1e-6, 1.0 / 7 + dt + 1e-6);
        // The routine also waits after the last character, so it ends after seven intervals, not
        // six. Each wait may overrun by up to a frame, giving 1.25 to 1.32 s.
        Assert.InRange(Time.timeAsDouble, delay + 1.0 - 1e-6, delay + 1.0 + 7 * dt + 1e-6);
    }

    /// <summary>
    /// Three characters over 0.25 s take less than one frame each, so a frame adds one character.
    /// </summary>
    [Fact]
    public void Typing_rich_text_types_the_tags_too_and_appends_to_what_the_label_holds()
    {
        var label = Label();
        var routine = anim.TypeText(label, "<b>", 0f, 0.25f);
        EngineLoop.RunFrame(Eighth);
        Assert.Equal("<", label.text);
        label.text = "X<";   // someone else wrote meanwhile: typing carries on after it
        Run(routine, label, Eighth);
        Assert.Equal("X<b>", label.text);
    }

    /// <summary>
    /// The label must be empty from the call on, even during the delay. The extra 20 frames cover
    /// 2.5 s, well past delay and duration.
    /// </summary>
    [Fact]
    public void Typing_an_empty_text_only_empties_the_label()
    {
        var label = Label("LEVEL 3");
        var shown = Run(anim.TypeText(label, "", 0.25f, 1f), label, Eighth);
        Assert.All(shown, s => Assert.Equal("", s));
        Frames(20, Eighth);
        Assert.Equal("", label.text);
    }

    /// <summary>
    /// After four frames the count shows 37.5 rounded to 38; the first frozen frame brings it to
    /// 50, the value for 0.5 s. The reference texts must therefore be taken after that frame.
    /// </summary>
    [Fact]
    public void Stopped_game_time_holds_both_animations_where_they_are()
    {
        Text counter = Label(), title = Label();
        var count = anim.CountNumber(counter, 0, 100, 0f, 1f);
        var type = anim.TypeText(title, "LEVEL 7", 0f, 1f);
        Frames(4, Eighth);
        Time.timeScale = 0f;
        // A count shows the value for the clock before the frame's step, so it settles one frame in.
        Frames(1, Eighth);
        string heldCount = counter.text, heldTitle = title.text;
        Assert.NotEqual("100", heldCount);
        Assert.NotEqual("LEVEL 7", heldTitle);

        Frames(100, Eighth);
        Assert.Equal(heldCount, counter.text);
        Assert.Equal(heldTitle, title.text);

        Time.timeScale = 1f;
        Frames(20, Eighth);
        Assert.False(count!.IsRunning || type!.IsRunning);
        Assert.Equal("100", counter.text);
        Assert.Equal("LEVEL 7", title.text);
    }

    /// <summary>
    /// The cast selects the overload that takes an array of labels. A null array is refused as a
    /// whole, while a null entry is skipped and the other label is still typed.
    /// </summary>
    [Fact]
    public void Missing_labels_are_refused_and_skipped_without_a_crash()
    {
        Assert.Null(anim.CountNumber(null, 0, 5, 0f, 1f));
        Assert.Null(anim.TypeText((Text[]?)null, "A", 0f, 1f));
        var label = Label();
        Run(anim.TypeText(new[] { null, label }, "AB", 0f, 0.25f), label, Eighth);
        Assert.Equal("AB", label.text);
    }
}
