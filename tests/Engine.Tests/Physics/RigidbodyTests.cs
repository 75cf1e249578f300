/*
 * Steps the engine through small physics scenes and compares the bodies with figures worked out by
 * hand. Each test builds its scene from Scene3D helpers or bare GameObjects, advances it with
 * Frame or Frames, then reads the Rigidbody or its Transform. Forces and torques show in the
 * velocities only after the next step, so a Frame stands between giving the input and checking it.
 * Many tests also run a frame beforehand, so that the input meets a body that already exists. The
 * expected numbers take a frame as 0.02 s, which makes 50 frames one second.
 */
using Rollout.Engine;
using Xunit;

namespace Rollout.Engine.Tests.Physics;

public class RigidbodyTests : EngineTest
{
    [Fact]
    public void BallComesToRestOnBox()
    {
        Scene3D.Floor();
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 3f, 0f));
        Frames(200);
        // The floor's top is at y = 0 and the ball's radius is 0.5, so its centre should rest near
        // 0.5. The range allows more below than above because a resting contact may sink in a
        // little.
        Assert.InRange(ball.transform.position.y, 0.47f, 0.51f);
        Assert.True(ball.velocity.magnitude < 0.05f, $"still moving at {ball.velocity}");
        Assert.InRange(ball.transform.position.x, -0.01f, 0.01f);
    }

    [Fact]
    public void BallRollingDownSlopeSpinsToMatchItsSpeed()
    {
        var slope = new GameObject("Slope");
        slope.transform.rotation = Quaternion.Euler(20f, 0f, 0f);   // falls toward +z
        slope.AddComponent<BoxCollider>(b => b.size = new Vector3(10f, 1f, 60f));
        // The point is in the slope's own space: half the box's thickness (0.5) plus the radius
        // (0.5) leaves a gap of 0.05 above the tilted face. Local z = -20 is near the upper end,
        // which leaves room to roll.
        var ball = Scene3D.Ball("Ball", slope.transform.TransformPoint(new Vector3(0f, 1.05f, -20f)));
        // At radius 0.5 the default cap of 7 rad/s would hold matched rolling to 3.5 m/s. A solid
        // ball on 20° gains about 9.81·sin 20°·5/7 ≈ 2.4 m/s each second, so 1.5 s could reach
        // that cap and spoil the ratio below.
        ball.maxAngularVelocity = 100f;
        Frames(75);
        Vector3 v = ball.velocity, w = ball.angularVelocity;
        Assert.True(v.magnitude > 2f, $"speed {v.magnitude}");
        Assert.True(v.z > 0f);
        // Rolling without slipping means speed = spin · radius, so this ratio is 1. A sliding ball
        // would fall well below it.
        Assert.InRange(w.magnitude * 0.5f / v.magnitude, 0.95f, 1.05f);
        // Rolling forward (+z) spins about +x.
        Assert.True(w.x > 0f, $"spin {w}");
    }

    public static TheoryData<string, ForceMode, bool, float, float> ForceModes => new()
    {
        // name, mode, torque, mass, expected change per unit of input after one 0.02 s step
        { "force", ForceMode.Force, false, 2f, 0.02f / 2f },
        { "acceleration", ForceMode.Acceleration, false, 2f, 0.02f },
        { "impulse", ForceMode.Impulse, false, 2f, 1f / 2f },
        { "velocity change", ForceMode.VelocityChange, false, 2f, 1f },
        // A sphere of radius 0.5: inertia 0.4·m·r² = 0.2 for mass 2.
        { "torque force", ForceMode.Force, true, 2f, 0.02f / 0.2f },
        { "torque acceleration", ForceMode.Acceleration, true, 2f, 0.02f },
        { "torque impulse", ForceMode.Impulse, true, 2f, 1f / 0.2f },
        { "torque velocity change", ForceMode.VelocityChange, true, 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void EachForceModeChangesVelocityWithinOneStep(string name, ForceMode mode, bool torque, float mass, float perUnit)
    {
        var ball = Scene3D.Ball("Ball", Vector3.zero);
        ball.useGravity = false;
        ball.angularDrag = 0f;
        // The torque impulse row asks for about 3.35 · 5 ≈ 16.8 rad/s, which the default cap would
        // cut to 7.
        ball.maxAngularVelocity = 1000f;
        // Set on a finished ball, so the inertia has to follow the mass: the torque rows that
        // divide by 0.2 would come out twice as large if it stayed at the 0.1 of mass 1.
        ball.mass = mass;
        Frame();   // the body exists and is at rest
        var input = new Vector3(3f, 0f, -1.5f);
        if (torque) ball.AddTorque(input, mode); else ball.AddForce(input, mode);
        Frame();
        Vector3 got = torque ? ball.angularVelocity : ball.velocity;
        // For the "force" row perUnit is 0.01, so (3, 0, -1.5) should give (0.03, 0, -0.015) m/s;
        // for "torque impulse" it is 5, giving (15, 0, -7.5) rad/s.
        Vector3 want = input * perUnit;
        // The tolerance is absolute up to a length of 1 and relative beyond it, since float error
        // grows with the size of the value.
        Assert.True((got - want).magnitude < 1e-4f * MathF.Max(1f, want.magnitude), $"{name}: {got} vs {want}");
    }

    [Fact]
    public void RelativeForceUsesTheBodysRotation()
    {
        var ball = Scene3D.Ball("Ball", Vector3.zero);
        ball.useGravity = false;
        ball.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        Frame();
        // A yaw of 90° turns the body's forward (0, 0, 1) into world (1, 0, 0). A force applied in
        // world axes would leave the ball moving along +z instead.
        ball.AddRelativeForce(Vector3.forward, ForceMode.VelocityChange);
        Frame();
        Assert.True((ball.velocity - Vector3.right).magnitude < 1e-4f, ball.velocity.ToString());
    }

    [Theory]
    [InlineData(-1f, 7f)]     // default cap
    [InlineData(85f, 85f)]
    [InlineData(200f, 150f)]  // below the cap: untouched
    public void AngularVelocityIsCappedEveryStep(float cap, float expected)
    {
        var ball = Scene3D.Ball("Ball", Vector3.zero);
        ball.useGravity = false;
        ball.angularDrag = 0f;
        // The -1 row leaves the property untouched, so it checks the cap a new body starts with.
        if (cap > 0f) ball.maxAngularVelocity = cap;
        Frame();
        ball.AddTorque(new Vector3(150f, 0f, 0f), ForceMode.VelocityChange);
        // With no drag and no further torque the spin has to hold the same value in all three
        // steps, so a cap that acted late or only once would show.
        for (int i = 0; i < 3; i++)
        {
            Frame();
            Assert.InRange(ball.angularVelocity.magnitude, expected - 1e-3f, expected + 1e-3f);
        }
    }

    [Fact]
    public void DragSlowsByTheDampingFormulaEachStep()
    {
        var ball = Scene3D.Ball("Ball", Vector3.zero);
        ball.useGravity = false;
        ball.drag = 2f;
        Frame();
        ball.velocity = new Vector3(10f, 0f, 0f);
        Frames(10);
        // Each step divides the speed by 1 + 2 · 0.02 = 1.04, so ten steps leave 10 / 1.04^10 ≈
        // 6.756. Exact exponential decay would give about 6.703, which the tolerance of 0.001
        // tells apart.
        float expected = 10f * MathF.Pow(1f / (1f + 2f * 0.02f), 10);
        Assert.InRange(ball.velocity.x, expected - 1e-3f, expected + 1e-3f);
    }

    [Fact]
    public void KinematicBodyMovedByItsTransformPushesADynamicBody()
    {
        Scene3D.Floor();
        var pusher = new GameObject("Pusher");
        pusher.transform.position = new Vector3(-2f, 0.5f, 0f);
        pusher.AddComponent<BoxCollider>();
        var rb = pusher.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        Frames(10);
        // 0.04 per frame is 2 m/s, so 50 frames bring the pusher from x = -2 to 0. Only the
        // Transform is written; the body has to take its motion from that to push the ball and not
        // pass through it.
        for (int i = 0; i < 50; i++) { pusher.transform.position += new Vector3(0.04f, 0f, 0f); Frame(); }
        Assert.True(ball.transform.position.x > 0.4f, $"ball at {ball.transform.position}");
        // Touching centres are about 1 apart (half the box plus the radius), so 0.9 allows a small
        // overlap.
        Assert.True(ball.transform.position.x > pusher.transform.position.x + 0.9f, "ball stays ahead of the pusher");
    }

    [Fact]
    public void StaticColliderFollowsItsTransformAndCarriesAParentedBall()
    {
        var lift = new GameObject("Lift");
        lift.transform.position = new Vector3(0f, -0.5f, 0f);
        lift.AddComponent<BoxCollider>(b => b.size = new Vector3(4f, 1f, 4f));
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        // Lets the ball settle on the lift before it becomes a child, so that the checks measure
        // carrying and not landing.
        Frames(20);
        ball.transform.SetParent(lift.transform);
        for (int i = 0; i < 100; i++)
        {
            lift.transform.position += new Vector3(0.02f, 0.01f, 0f);   // 1 m/s sideways, 0.5 m/s up
            Frame();
        }
        Vector3 liftTop = lift.transform.position + new Vector3(0f, 0.5f, 0f);
        Vector3 p = ball.transform.position;
        Assert.InRange(p.x - liftTop.x, -0.1f, 0.1f);
        Assert.InRange(p.y - liftTop.y, 0.4f, 0.6f);
        // A ray straight down from above finds the lift where its transform now is.
        Assert.True(Rollout.Engine.Physics.Raycast(new Vector3(liftTop.x + 1.5f, 10f, 0f), Vector3.down, out var hit));
        // The lift has moved to x = 2 and the ray falls at x = 3.5. The box spans 0 to 4 there but
        // only -2 to 2 where it started, so a collider left behind would be missed. The offset of
        // 1.5 also keeps the ray clear of the ball.
        Assert.InRange(hit.point.y, liftTop.y - 0.05f, liftTop.y + 0.05f);
    }

    [Fact]
    public void RotatingLiftCarriesAParentedBall()
    {
        var lift = new GameObject("Lift");
        lift.transform.position = new Vector3(0f, -0.5f, 0f);
        lift.AddComponent<BoxCollider>(b => b.size = new Vector3(10f, 1f, 10f));
        var ball = Scene3D.Ball("Ball", new Vector3(3f, 0.5f, 0f));
        Frames(20);
        ball.transform.SetParent(lift.transform);
        for (int i = 0; i < 100; i++) { lift.transform.Rotate(0f, 0.9f, 0f); Frame(); }   // a quarter turn in 2 s
        // In the lift's own space a carried ball stays near x = 3, z = 0. One left behind in the
        // world would end near x = 0 with z about 3 from the centre.
        Vector3 local = lift.transform.InverseTransformPoint(ball.transform.position);
        Assert.InRange(local.x, 2.85f, 3.15f);
        Assert.InRange(local.z, -0.15f, 0.15f);
    }

    [Fact]
    public void ChildCollidersAreCompoundPartsOfTheBody()
    {
        Scene3D.Floor();
        var root = new GameObject("Dumbbell");
        root.transform.position = new Vector3(0f, 2f, 0f);
        // The root has a body but no collider of its own; only the two child spheres can stop it
        // at the floor, with its centre at their radius.
        var body = root.AddComponent<Rigidbody>();
        foreach (float x in new[] { -1f, 1f })
        {
            var end = new GameObject("End");
            end.transform.SetParent(root.transform);
            end.transform.localPosition = new Vector3(x, 0f, 0f);
            end.AddComponent<SphereCollider>(s => s.radius = 0.5f);
        }
        Frames(150);
        Assert.InRange(root.transform.position.y, 0.45f, 0.55f);
        Assert.Equal(body, root.transform.GetChild(0).GetComponent<SphereCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void SleepingAndWakingAreReported()
    {
        Scene3D.Floor();
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        Frame();
        ball.Sleep();
        Assert.True(ball.IsSleeping());
        Frame();
        Assert.True(ball.IsSleeping());
        ball.AddForce(Vector3.up, ForceMode.VelocityChange);
        // Checked before any frame runs: the force itself has to wake the body, not the step after
        // it.
        Assert.False(ball.IsSleeping());
        Frame();
        // The push gives 1 m/s and one step of gravity takes about 0.2 away, leaving roughly 0.8.
        Assert.True(ball.velocity.y > 0.5f);
    }

    [Fact]
    public void BadValuesAreRefusedAndTheOldOnesKept()
    {
        var ball = Scene3D.Ball("Ball", Vector3.zero);
        ball.mass = -3f;
        ball.velocity = new Vector3(float.NaN, 0f, 0f);
        ball.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        Assert.Equal(1f, ball.mass);
        // A NaN or infinity that had been kept would spread through the body in this step and show
        // in its velocity.
        Frame();
        Assert.True(Collider.IsFinite(ball.velocity));
    }

    /// <summary>
    /// Drops six spinning balls only 0.3 apart sideways, less than their diameter, so they strike
    /// each other as they land. Such contacts magnify the smallest difference between runs.
    /// </summary>
    static Vector3[] RunOnce()
    {
        Scene3D.Floor();
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var b = Scene3D.Ball("B" + i, new Vector3(i * 0.3f - 0.7f, 1f + i * 1.1f, (i % 2) * 0.2f));
            b.AddTorque(new Vector3(i, 0f, 1f), ForceMode.VelocityChange);
            balls.Add(b);
        }
        Frames(120);
        // Six positions followed by six angular velocities. These are plain values, so they
        // outlive the engine reset between the runs.
        return balls.Select(b => b.transform.position).Concat(balls.Select(b => b.angularVelocity)).ToArray();
    }

    [Fact]
    public void TwoIdenticalRunsAgreeToTheBit()
    {
        var first = RunOnce();
        // Without a fresh engine the first six balls would still be in the world and the second
        // run would start from another state.
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { Headless = true });
        var second = RunOnce();
        for (int i = 0; i < first.Length; i++)
        {
            // Comparing the raw bits allows no tolerance and even tells 0 from -0, which a float
            // comparison treats as equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].x), BitConverter.SingleToInt32Bits(second[i].x));
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].y), BitConverter.SingleToInt32Bits(second[i].y));
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].z), BitConverter.SingleToInt32Bits(second[i].z));
        }
    }
}
