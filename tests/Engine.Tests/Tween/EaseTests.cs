/*
 * Checks tween easing and animation curves against values worked out by hand. The tween tests
 * animate a local float through a getter and a setter, step the engine with fixed frames from
 * EngineTest, and compare the value with the expected fraction of the span. The curve tests call
 * Evaluate directly, and the last test joins the two by using a curve as an ease.
 */
using Xunit;

namespace Rollout.Engine.Tests.Tweening;

public class EaseTests : EngineTest
{
    // Expected values from the closed forms, computed independently at t = 0.25, 0.5, 0.75.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InSine, 0.07612047f, 0.2928932f, 0.6173166f)]
    [InlineData(Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f)]
    [InlineData(Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.00390625f, 0.0625f, 0.3164062f)]
    [InlineData(Ease.OutQuart, 0.6835938f, 0.9375f, 0.9960938f)]
    [InlineData(Ease.InOutQuart, 0.03125f, 0.5f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.0009765625f, 0.03125f, 0.2373047f)]
    [InlineData(Ease.OutQuint, 0.7626953f, 0.96875f, 0.9990234f)]
    [InlineData(Ease.InOutQuint, 0.015625f, 0.5f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.005524272f, 0.03125f, 0.1767767f)]
    [InlineData(Ease.OutExpo, 0.8232233f, 0.96875f, 0.9944757f)]
    [InlineData(Ease.InOutExpo, 0.015625f, 0.5f, 0.984375f)]
    [InlineData(Ease.InCirc, 0.03175416f, 0.1339746f, 0.3385622f)]
    [InlineData(Ease.OutCirc, 0.6614378f, 0.8660254f, 0.9682458f)]
    [InlineData(Ease.InOutCirc, 0.0669873f, 0.5f, 0.9330127f)]
    [InlineData(Ease.InBack, -0.06413656f, -0.0876975f, 0.1825903f)]
    [InlineData(Ease.OutBack, 0.8174097f, 1.087697f, 1.064137f)]
    [InlineData(Ease.InOutBack, -0.09968184f, 0.5f, 1.099682f)]
    [InlineData(Ease.InElastic, -0.005524272f, -0.015625f, 0.08838835f)]
    [InlineData(Ease.OutElastic, 0.9116117f, 1.015625f, 1.005524f)]
    [InlineData(Ease.InOutElastic, 0.01196944f, 0.5f, 0.9880306f)]
    [InlineData(Ease.InBounce, 0.02734375f, 0.234375f, 0.5273438f)]
    [InlineData(Ease.OutBounce, 0.4726562f, 0.765625f, 0.9726562f)]
    [InlineData(Ease.InOutBounce, 0.1171875f, 0.5f, 0.8828125f)]
    public void A_tween_follows_its_ease_at_each_quarter(Ease ease, float q1, float q2, float q3)
    {
        // A value from 10 to 30 over 1 s, sampled at the end of each 0.25 s frame.
        float v = 10f;
        // The tween reads its start, 10, through the getter and writes each new value through the
        // setter, so v can be sampled after each frame.
        Tweens.To(() => v, x => v = x, 30f, 1f).SetEase(ease);
        var seen = new List<float>();
        // Four frames of 0.25 s fill the one-second tween, and the first frame already advances
        // it, so seen[0] belongs to t = 0.25.
        for (int i = 0; i < 4; i++) { Frame(0.25f); seen.Add(v); }

        // The ease value scales the span of 20: InQuad gives 10 + 20 * 0.0625 = 11.25. Results
        // outside 0..1 are kept, so OutBack at the halfway point gives about 31.75, beyond the end
        // value.
        Approx.Equal(10f + 20f * q1, seen[0]);
        Approx.Equal(10f + 20f * q2, seen[1]);
        Approx.Equal(10f + 20f * q3, seen[2]);
        Assert.Equal(30f, seen[3]);      // ends exactly on the end value
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        float v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 1f);
        // No ease was set, so a quarter of the way through the result is 1 - 0.75² = 0.4375.
        Frame(0.25f);
        Approx.Equal(0.4375f, v);
    }

    [Theory]
    [InlineData(0f, 0.125f)]           // (s + 1)·t³ − s·t² at t = 0.5
    [InlineData(3f, -0.25f)]
    public void Back_uses_the_given_overshoot(float overshoot, float atHalf)
    {
        float v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.InBack, overshoot);
        // Two frames reach t = 0.5. An overshoot of 3 gives 4 * 0.125 - 3 * 0.25 = -0.25, while 0
        // leaves the plain cube, 0.125.
        Frames(2, 0.25f);
        Approx.Equal(atHalf, v);
    }

    /// <summary>
    /// Keyframe arguments are time, value, in tangent and out tangent. Times outside the keys give
    /// the nearest end key's value, and keys may be passed in any order. Tangents scale with the
    /// width of the span: halfway between keys at 1 and 3 the sum is 0.5 + 0.25 + 1.5 - 0.25 = 2.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Curves => new()
    {
        // name, curve, time, expected
        { "linear mid", AnimationCurve.Linear(0f, 0f, 1f, 1f), 0.25f, 0.25f },
        { "linear scaled", AnimationCurve.Linear(0f, 2f, 2f, 6f), 1.5f, 5f },
        { "flat ends quarter", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.25f, 0.15625f },   // 3s² − 2s³
        { "flat ends middle", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.5f, 0.5f },
        { "before first key", AnimationCurve.Linear(1f, 3f, 2f, 5f), 0f, 3f },
        { "after last key", AnimationCurve.Linear(1f, 3f, 2f, 5f), 9f, 5f },
        // Hermite with tangents out 2 at 0 and in 0 at 1: h10 × 2 + h01 at s = 0.5 → 0.125 × 2 + 0.5
        { "tangents", new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f)), 0.5f, 0.75f },
        { "three keys, second span", new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f), new Keyframe(3f, 3f, 1f, 1f)), 2f, 2f },
        { "keys out of order", new AnimationCurve(new Keyframe(1f, 1f, 1f, 1f), new Keyframe(0f, 0f, 1f, 1f)), 0.5f, 0.5f },
        { "single key", new AnimationCurve(new Keyframe(0.3f, 7f)), 5f, 7f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curves_evaluate_by_hermite_segments(string name, AnimationCurve curve, float time, float expected)
    {
        // The case name goes into the message so a failure shows which curve was wrong; a NaN
        // result also fails, as it is never less than the tolerance.
        Assert.True(MathF.Abs(curve.Evaluate(time) - expected) < 1e-5f, $"{name}: {curve.Evaluate(time)} ≠ {expected}");
    }

    [Fact]
    public void A_curve_ease_spans_the_tween_over_its_key_range()
    {
        // Keys from time 0 to 2: the tween's halfway point reads the curve at time 1.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 0.9f, 0f, 0f), new Keyframe(2f, 1f, 0f, 0f));
        float v = 0f;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(curve);
        // Half of the one-second tween maps to curve time 1, where the key holds 0.9, so v is 9.
        // Reading the curve at 0.5 instead would give 0.45, and so 4.5.
        Frames(2, 0.25f);
        Approx.Equal(9f, v);
    }
}
