/*
 * Checks the values that the different kinds of tween produce. Two theories run over a table of
 * named cases: Make turns a name into a Kind holding a delegate that builds the tween, one that
 * reads the value, and the values expected at half time and at the end. The remaining tests work
 * out by hand what the table cannot express, such as arcs, turns beyond 360 degrees, punches and
 * shakes. Nearly all set a linear ease, so a fraction of the duration is the same fraction of the
 * way.
 */
using Xunit;

namespace Rollout.Engine.Tests.Tweening;

public class TweenKindTests : EngineTest
{
    /// <summary>A case: builds a linear 1 s tween from a known start and reads the animated value as a vector.</summary>
    public sealed record Kind(string Name, Func<Tweener> Build, Func<Vector3> Read, Vector3 AtHalf, Vector3 AtEnd)
    {
        /// <summary>
        /// A record would otherwise print all its properties, delegates included.
        /// </summary>
        public override string ToString() => Name;
    }

    static GameObject Parented(out Transform child)
    {
        var parent = new GameObject("parent");
        // The offset makes world and local position differ: local (1, 2, 3) is world (11, 2, 3). A
        // tween that mixes up the two spaces then misses its expected value.
        parent.transform.position = new Vector3(10f, 0f, 0f);
        var go = new GameObject("child");
        // With false the child keeps its local values instead of its place in the world.
        go.transform.SetParent(parent.transform, false);
        child = go.transform;
        child.localPosition = new Vector3(1f, 2f, 3f);
        return go;
    }

    /// <summary>
    /// Holds names only, because xUnit reads theory data outside the test instance, while Make has
    /// to create its objects inside the running test. A name added here needs a case in Make, which
    /// throws for one it does not know.
    /// </summary>
    public static TheoryData<string> KindNames => new()
    {
        "move", "local move", "move x", "move y", "move z", "local move x", "local move y", "local move z",
        "scale", "uniform scale", "fade", "colour", "float", "vector2", "vector3", "time scale", "anchored",
    };

    /// <summary>
    /// AtHalf is the midpoint of start and end: "move" goes from (11, 2, 3) to (13, 4, 5) and
    /// expects (12, 3, 4). The tween is built by a delegate so that the caller can read the
    /// untouched value first.
    /// </summary>
    static Kind Make(string name)
    {
        Parented(out var t);                 // world position (11, 2, 3), local (1, 2, 3)
        t.localScale = Vector3.one;
        var tint = new Tint { color = new Color(1f, 0f, 0f, 1f) };
        switch (name)
        {
            case "move": return new(name, () => t.TweenPosition(new Vector3(13f, 4f, 5f), 1f), () => t.position, new(12f, 3f, 4f), new(13f, 4f, 5f));
            case "local move": return new(name, () => t.TweenLocalPosition(new Vector3(3f, 4f, 5f), 1f), () => t.localPosition, new(2f, 3f, 4f), new(3f, 4f, 5f));
            // The single-axis cases read the whole vector, so a change to either of the other two
            // axes fails as well.
            case "move x": return new(name, () => t.TweenPositionX(15f, 1f), () => t.position, new(13f, 2f, 3f), new(15f, 2f, 3f));
            case "move y": return new(name, () => t.TweenPositionY(6f, 1f), () => t.position, new(11f, 4f, 3f), new(11f, 6f, 3f));
            case "move z": return new(name, () => t.TweenPositionZ(-1f, 1f), () => t.position, new(11f, 2f, 1f), new(11f, 2f, -1f));
            case "local move x": return new(name, () => t.TweenLocalPositionX(5f, 1f), () => t.localPosition, new(3f, 2f, 3f), new(5f, 2f, 3f));
            case "local move y": return new(name, () => t.TweenLocalPositionY(0f, 1f), () => t.localPosition, new(1f, 1f, 3f), new(1f, 0f, 3f));
            case "local move z": return new(name, () => t.TweenLocalPositionZ(7f, 1f), () => t.localPosition, new(1f, 2f, 5f), new(1f, 2f, 7f));
            case "scale": return new(name, () => t.TweenScale(new Vector3(3f, 1f, 0f), 1f), () => t.localScale, new(2f, 1f, 0.5f), new(3f, 1f, 0f));
            case "uniform scale": return new(name, () => t.TweenScale(0f, 1f), () => t.localScale, new(0.5f, 0.5f, 0.5f), Vector3.zero);
            // Red goes into x and alpha into y, which shows that the fade leaves the colour itself
            // alone.
            case "fade": return new(name, () => tint.TweenAlpha(0f, 1f), () => new Vector3(tint.color.r, tint.color.a, 0f), new(1f, 0.5f, 0f), new(1f, 0f, 0f));
            case "colour": return new(name, () => tint.TweenColor(new Color(0f, 1f, 0f, 0f), 1f), () => new Vector3(tint.color.r, tint.color.g, tint.color.a), new(0.5f, 0.5f, 0.5f), new(0f, 1f, 0f));
            case "float":
            {
                // The local is captured by getter, setter and Read alike, so all three work on one
                // variable that outlives this method.
                float f = 2f;
                return new(name, () => Tweens.To(() => f, v => f = v, 4f, 1f), () => new Vector3(f, 0f, 0f), new(3f, 0f, 0f), new(4f, 0f, 0f));
            }
            case "vector2":
            {
                Vector2 p = new(0f, 10f);
                // Read returns a Vector3, so the Vector2 is widened with z = 0, as the expected
                // values have it.
                return new(name, () => Tweens.To(() => p, v => p = v, new Vector2(2f, 0f), 1f), () => p, new(1f, 5f, 0f), new(2f, 0f, 0f));
            }
            case "vector3":
            {
                Vector3 p = Vector3.zero;
                return new(name, () => Tweens.To(() => p, v => p = v, new Vector3(2f, 4f, 6f), 1f), () => p, new(1f, 2f, 3f), new(2f, 4f, 6f));
            }
            case "time scale":
                // Real time, so the scale it changes does not slow its own clock.
                return new(name, () => Tweens.TimeScale(0f, 1f).SetUpdate(true), () => new Vector3(Time.timeScale, 0f, 0f), new(0.5f, 0f, 0f), Vector3.zero);
            case "anchored":
            {
                var rect = new GameObject("ui").AddComponent<RectStub>();
                rect.anchoredPosition = new Vector2(-1080f, 0f);
                return new(name, () => Tweens.To(() => rect.anchoredPosition, v => rect.anchoredPosition = v, Vector2.zero, 1f).SetTarget(rect),
                    () => rect.anchoredPosition, new(-540f, 0f, 0f), Vector3.zero);
            }
        }
        throw new ArgumentException(name);
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Each_kind_reaches_halfway_and_then_its_end(string name)
    {
        var k = Make(name);
        Vector3 before = k.Read();
        var tween = k.Build().SetEase(Ease.Linear);
        Approx.Equal(before, k.Read());       // nothing moves until the first frame

        Frames(2, 0.25f);
        Approx.Equal(k.AtHalf, k.Read());
        Frames(2, 0.25f);
        // The auto-kill happens with the last step, and the value has to stay at the end after it.
        Approx.Equal(k.AtEnd, k.Read(), 1e-5f);
        Assert.False(tween.IsActive);         // auto-killed at the end
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Each_kind_counts_relative_and_from(string name)
    {
        if (name is "time scale") return;     // a scale above 1 is still valid, but 1 + (0 − 1) is the same case
        var k = Make(name);
        // Has to be read before Build and From, since From moves the target away at once and this
        // is the value it must come back to.
        Vector3 start = k.Read();
        // From swaps the roles of the ends: "move" jumps to (13, 4, 5) and then travels to (11, 2,
        // 3), where it stood.
        k.Build().SetEase(Ease.Linear).From();
        Vector3 jumped = k.Read();            // From puts the target at the given value at once
        Approx.Equal(k.AtEnd, jumped);
        Frames(4, 0.25f);
        Approx.Equal(start, k.Read(), 1e-5f);
    }

    [Fact]
    public void Relative_end_adds_to_the_start()
    {
        var t = new GameObject("a").transform;
        t.position = new Vector3(1f, 1f, 1f);
        // The given value is an offset here: (1, 1, 1) + (0, 2, 0) = (1, 3, 1). Taken as an
        // absolute end it would finish at (0, 2, 0).
        t.TweenPosition(new Vector3(0f, 2f, 0f), 1f).SetRelative().SetEase(Ease.Linear);
        Frames(4, 0.25f);
        Approx.Equal(new Vector3(1f, 3f, 1f), t.position);
    }

    [Fact]
    public void Start_values_are_read_when_the_tween_begins_after_its_delay()
    {
        var t = new GameObject("a").transform;
        t.TweenPositionX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        Frame(0.25f);
        t.position = new Vector3(6f, 0f, 0f);      // moved during the delay
        Frames(2, 0.25f);                          // 0.5 s delay, then 0.25 s of tween
        // A quarter of the way from 6 to 10 is 7. A start value read when the tween was made would
        // give 2.5.
        Approx.Equal(7f, t.position.x);
    }

    [Theory]
    [InlineData(1, 0.5f, 2f)]      // one arc: top at half time
    [InlineData(2, 0.25f, 2f)]     // two arcs: first top at a quarter
    [InlineData(2, 0.5f, 0f)]      // ... and back on the line between them
    [InlineData(3, 0.5f, 2f)]      // three arcs: the middle one tops at half time
    public void A_jump_tops_out_exactly_its_power_above_the_line(int jumps, float at, float heightAboveLine)
    {
        var t = new GameObject("ball").transform;
        t.position = new Vector3(0f, 1f, 0f);
        t.TweenJump(new Vector3(8f, 3f, 0f), 2f, jumps, 1f).SetEase(Ease.Linear);
        // The duration is 1 s and each at is a multiple of 0.125, so the division is exact and the
        // cast drops nothing.
        Frames((int)(at / 0.125f), 0.125f);
        float lineY = 1f + 2f * at;                 // straight line from y 1 to y 3
        Approx.Equal(8f * at, t.position.x);
        Approx.Equal(lineY + heightAboveLine, t.position.y);
    }

    [Fact]
    public void A_jump_never_rises_above_its_power_and_lands_on_the_end()
    {
        var t = new GameObject("ball").transform;
        t.TweenJump(new Vector3(0f, 0f, 10f), 20f, 1, 2.5f).SetEase(Ease.Linear);
        float highest = 0f;
        // 200 frames of 1/64 s are 3.125 s, longer than the 2.5 s jump. Frame 80 falls exactly on
        // half time, so the top itself is sampled, and the upper bound of 20 has no tolerance.
        for (int i = 0; i < 200; i++) { Frame(1f / 64f); highest = MathF.Max(highest, t.position.y); }
        Assert.InRange(highest, 19.99f, 20f);
        Approx.Equal(new Vector3(0f, 0f, 10f), t.position);
    }

    [Fact]
    public void A_snapping_jump_moves_in_whole_units()
    {
        var t = new GameObject("ball").transform;
        t.TweenJump(new Vector3(5f, 0f, 0f), 3f, 1, 1f, snapping: true).SetEase(Ease.Linear);
        // Steps of 0.15 s fall between whole units: without snapping x would be 0.75 after the
        // first. The seventh step passes the end at 1 s, so the landing is checked too.
        for (int i = 0; i < 7; i++)
        {
            Frame(0.15f);
            var p = t.position;
            Assert.Equal(MathF.Round(p.x), p.x);
            Assert.Equal(MathF.Round(p.y), p.y);
        }
    }

    [Fact]
    public void A_local_jump_arcs_in_the_parent_space()
    {
        Parented(out var t);
        t.TweenLocalJump(Vector3.zero, 10f, 1, 0.75f).SetEase(Ease.Linear);
        Frames(3, 0.125f);                          // half time
        // Halfway from (1, 2, 3) to zero is (0.5, 1, 1.5), and the power of 10 lifts y to 11. In
        // world space x would be 10.5 because of the parent.
        Approx.Equal(new Vector3(0.5f, 11f, 1.5f), t.localPosition);
        Frames(3, 0.125f);
        Approx.Equal(Vector3.zero, t.localPosition);
    }

    [Theory]
    [InlineData(RotateMode.Beyond360, 0.25f, 180f)]
    [InlineData(RotateMode.Beyond360, 0.5f, 0f)]      // one full turn done, a second to go
    [InlineData(RotateMode.Beyond360, 0.625f, 90f)]
    [InlineData(RotateMode.Shortest, 0.5f, 0f)]       // 720° is where it already is: no turn at all
    public void Rotating_to_720_spins_twice_only_beyond_360(RotateMode mode, float at, float expectedYaw)
    {
        var t = new GameObject("coin").transform;
        t.TweenRotation(new Vector3(0f, 720f, 0f), 1f, mode).SetEase(Ease.Linear);
        Frames((int)(at / 0.125f), 0.125f);
        Approx.SameRotation(Quaternion.Euler(0f, expectedYaw, 0f), t.rotation);
    }

    [Fact]
    public void A_coin_spin_to_500_degrees_passes_through_every_quarter_turn()
    {
        var t = new GameObject("coin").transform;
        t.TweenLocalRotation(new Vector3(0f, 500f, 0f), 0.5f, RotateMode.Beyond360).SetEase(Ease.Linear);
        var yaws = new List<float>();
        // The angle is read back from the stored rotation, which keeps no count of turns, so
        // values past 360 come back wrapped. That round trip also costs precision, hence the wider
        // tolerance below.
        for (int i = 0; i < 5; i++) { Frame(0.1f); yaws.Add(t.localEulerAngles.y); }
        // 100° per frame: 100, 200, 300, 400 (= 40), 500 (= 140)
        float[] expected = { 100f, 200f, 300f, 40f, 140f };
        for (int i = 0; i < 5; i++) Approx.Equal(expected[i], yaws[i], 0.05f);
    }

    [Fact]
    public void Shortest_rotation_takes_the_short_way_round()
    {
        var t = new GameObject("a").transform;
        t.rotation = Quaternion.Euler(0f, 350f, 0f);
        t.TweenRotation(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);
        Frames(2, 0.25f);
        // The short way from 350 to 10 is 20 degrees through 0, which is half time. Going the long
        // way round it would face 180 here.
        Approx.SameRotation(Quaternion.identity, t.rotation);
    }

    [Fact]
    public void A_punch_swings_out_along_the_punch_and_settles_back()
    {
        var t = new GameObject("a").transform;
        t.localPosition = new Vector3(1f, 0f, 0f);
        // One vibrato is one full swing over the duration, shrinking with the time left. At 0.25 s
        // this gives 2 × 1 × 0.75 = 1.5. At 0.75 s the swing points the other way and elasticity
        // scales it: 2 × −1 × 0.25 × 0.5 = −0.5 × 0.5 = −0.25.
        t.TweenPunchPosition(new Vector3(0f, 2f, 0f), 1f, vibrato: 1, elasticity: 0.5f).SetEase(Ease.Linear);
        Frame(0.25f);                                  // sin(π/2) × (1 − 0.25)
        Approx.Equal(new Vector3(1f, 1.5f, 0f), t.localPosition);
        Frames(2, 0.25f);                              // sin(3π/2) × 0.25, against the punch: × 0.5
        Approx.Equal(new Vector3(1f, -0.25f, 0f), t.localPosition);
        Frame(0.25f);
        Approx.Equal(new Vector3(1f, 0f, 0f), t.localPosition);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_returns_to_its_start()
    {
        // A fixed seed makes the shake the same on each run, so a failure can be repeated.
        Random.InitState(7);
        var t = new GameObject("a").transform;
        t.localPosition = new Vector3(5f, 5f, 5f);
        // Strength is a limit per axis: x within 1, z within 0.5, and a y of 0 must not move at
        // all.
        t.TweenShakePosition(new Vector3(1f, 0f, 0.5f), 1f, vibrato: 8).SetEase(Ease.Linear);
        bool moved = false;
        for (int i = 0; i < 16; i++)
        {
            Frame(1f / 16f);
            var d = t.localPosition - new Vector3(5f, 5f, 5f);
            Assert.InRange(MathF.Abs(d.x), 0f, 1f);
            Assert.Equal(0f, d.y);
            Assert.InRange(MathF.Abs(d.z), 0f, 0.5f);
            // Without this a shake that did nothing would pass the range checks. The threshold is
            // a squared length, so it means a shift of more than 0.01.
            moved |= d.sqrMagnitude > 1e-4f;
        }
        Assert.True(moved);
        Approx.Equal(new Vector3(5f, 5f, 5f), t.localPosition);
    }

    [Fact]
    public void Rotation_punch_and_scale_shake_return_to_their_start()
    {
        var t = new GameObject("a").transform;
        t.localEulerAngles = new Vector3(0f, 30f, 0f);
        t.TweenPunchRotation(new Vector3(0f, 0f, 20f), 0.5f);
        // Both run at once on the same transform, but on rotation and scale, so neither may
        // disturb the other.
        t.TweenShakeScale(new Vector3(0.3f, 0.3f, 0.3f), 0.5f);
        // 0.625 s, a little past the 0.5 s that both last. Only the return is checked, so the
        // default ease does not matter.
        Frames(10, 0.0625f);
        Approx.SameRotation(Quaternion.Euler(0f, 30f, 0f), t.localRotation);
        Approx.Equal(Vector3.one, t.localScale);
    }
}
