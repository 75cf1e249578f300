/*
 * Builds each scene twice, as GameObjects in the engine and as bodies in a raw Jitter2 world, then
 * times one step of each in turn. Run first goes through both cases quietly, then measures them
 * and closes with a summary line taken mainly from the case with the higher ratio. RunCase owns a
 * case from start to end: it resets the engine, builds both scenes, times the steps, reads the end
 * state, counts allocations and tears both down. That order matters, because the allocation phase
 * moves the bodies on. Any change to one scene needs the same change in its twin, or the ratio
 * compares different work.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollout.Engine;
using Rollout.Engine.PhysicsInternal;

namespace Rollout.Bench;

/// <summary>
/// Cost of a physics step through the engine layer beside raw Jitter2 doing the same work, stepped
/// alternately in the same run: (a) one ball rolling over 500 static boxes, (b) a stack of 100 boxes
/// collapsing onto a floor. Median microseconds per step and bytes allocated per step of the layer.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";

    const float Dt = 0.02f;

    public int Run(string[] args)
    {
        // Only the first argument is read, and a non-number or anything up to 50 falls back to
        // 1000: "51" gives 51 steps, "50" gives 1000.
        int steps = args.Length > 0 && int.TryParse(args[0], out int n) && n > 50 ? n : 1000;

        // Warm both paths so the measured runs see jitted code.
        RunCase(Case.Rolling, 200, quiet: true);
        RunCase(Case.Stack, 200, quiet: true);

        var a = RunCase(Case.Rolling, steps, quiet: false);
        // The stack is measured while it falls: after about three seconds it comes to rest and sleeps.
        var b = RunCase(Case.Stack, Math.Min(steps, 150), quiet: false);
        var worse = a.ratio >= b.ratio ? a : b;
        // Taken over both cases separately from the ratio, so the bytes on the summary line may
        // belong to the other case than its times.
        long worstAlloc = Math.Max(a.allocPerStep, b.allocPerStep);
        Console.WriteLine(FormattableString.Invariant(
            $"physics: ours_us={worse.ours:F1} raw_us={worse.raw:F1} ratio={worse.ratio:F2} alloc_bytes_per_step={worstAlloc}"));
        return 0;
    }

    enum Case { Rolling, Stack }

    /// <summary>
    /// Times are median microseconds per step; a ratio above 1 means the engine layer is slower
    /// than raw. The bytes are the layer's alone.
    /// </summary>
    readonly record struct Result(double ours, double raw, double ratio, long allocPerStep);

    static Result RunCase(Case which, int steps, bool quiet)
    {
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { Headless = true });
        // FixedStep takes no step length, so the engine is given here the same one that raw.Step
        // receives.
        Time.fixedDeltaTime = Dt;

        var raw = new World();
        raw.BroadPhaseFilter = null;
        RigidBody? rawBall = null;
        Rigidbody? ourBall = null;
        if (which == Case.Rolling)
        {
            for (int x = 0; x < 25; x++)
                for (int z = 0; z < 20; z++)
                {
                    // Tiles 2 wide at a spacing of 2 abut with their tops at y = 0, covering x
                    // from -1 to 49. The ball's z = 0 lies on the seam between the rows at -1 and
                    // 1.
                    var p = new Vector3(x * 2f, -0.5f, z * 2f - 19f);
                    var go = new GameObject("Tile");
                    go.transform.position = p;
                    go.AddComponent<BoxCollider>(c => c.size = new Vector3(2f, 1f, 2f));
                    var body = raw.CreateRigidBody();
                    body.AddShape(new BoxShape(2f, 1f, 2f), MassInertiaUpdateMode.Preserve);
                    body.MotionType = MotionType.Static;
                    body.Position = new JVector(p.x, p.y, p.z);
                }
            var ball = new GameObject("Ball");
            ball.transform.position = new Vector3(0f, 0.5f, 0f);
            ball.AddComponent<SphereCollider>(s => s.radius = 0.5f);
            ourBall = ball.AddComponent<Rigidbody>();
            ourBall.angularDrag = 0f;
            ourBall.maxAngularVelocity = 1000f;
            // Rolls without slipping: radius 0.5 times spin 3 equals speed 1.5. If that speed
            // holds, 1000 timed steps cover 30 units and the 500 allocation steps 15 more, ending
            // short of the edge at 49.
            ourBall.velocity = new Vector3(1.5f, 0f, 0f);
            ourBall.angularVelocity = new Vector3(0f, 0f, -3f);

            rawBall = raw.CreateRigidBody();
            rawBall.AddShape(new SphereShape(0.5f));
            rawBall.Damping = (0f, 0f);
            rawBall.Position = new JVector(0f, 0.5f, 0f);
            rawBall.Velocity = new JVector(1.5f, 0f, 0f);
            rawBall.AngularVelocity = new JVector(0f, 0f, -3f);
        }
        else
        {
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>(c => c.size = new Vector3(60f, 1f, 60f));
            var rawFloor = raw.CreateRigidBody();
            rawFloor.AddShape(new BoxShape(60f, 1f, 60f), MassInertiaUpdateMode.Preserve);
            rawFloor.MotionType = MotionType.Static;
            rawFloor.Position = new JVector(0f, -0.5f, 0f);
            // A leaning tower of 25 layers of 2×2 boxes: each layer sits further out, so it topples.
            int i = 0;
            // The top layer, y = 24, starts at height 0.5 + 24 × 1.01 = 24.74, which the report
            // text repeats as a literal, and leans out by 24 × 0.12 = 2.88.
            for (int y = 0; y < 25; y++)
                for (int x = 0; x < 2; x++)
                    for (int z = 0; z < 2; z++, i++)
                    {
                        var p = new Vector3(x * 1.02f + y * 0.12f, 0.5f + y * 1.01f, z * 1.02f);
                        var go = new GameObject("Box" + i);
                        go.transform.position = p;
                        go.AddComponent<BoxCollider>();
                        go.AddComponent<Rigidbody>().angularDrag = 0f;
                        var body = raw.CreateRigidBody();
                        body.AddShape(new BoxShape(1f));
                        body.Damping = (0f, 0f);
                        body.Position = new JVector(p.x, p.y, p.z);
                    }
        }

        var world = PhysicsWorld.Get();
        // Done before the clock starts, so its cost stays out of the first timed step.
        world.Flush();
        var ours = new double[steps];
        var rawTimes = new double[steps];
        double tick = 1e6 / Stopwatch.Frequency;
        for (int s = 0; s < steps; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.FixedStep();
            long t1 = Stopwatch.GetTimestamp();
            // False keeps Jitter2 on the calling thread, which the per-thread allocation count
            // below also relies on.
            raw.Step(Dt, false);
            long t2 = Stopwatch.GetTimestamp();
            ours[s] = (t1 - t0) * tick;
            rawTimes[s] = (t2 - t1) * tick;
        }

        // Read before the settling steps below, so the report shows the stack as the timed steps
        // left it.
        int rawActive = 0;
        foreach (var body in raw.RigidBodies) if (body.IsActive && body.MotionType == MotionType.Dynamic) rawActive++;
        float ourHeight = 0f, rawHeight = 0f;
        foreach (var body in raw.RigidBodies) if (body.MotionType == MotionType.Dynamic) rawHeight = MathF.Max(rawHeight, body.Position.Y);
        foreach (var rb in AllBodies()) ourHeight = MathF.Max(ourHeight, rb.position.y);

        // Allocation over further steady-state steps: the ball keeps rolling; the stack first settles.
        if (which == Case.Stack)
            for (int s = 0; s < 600; s++) { world.FixedStep(); raw.Step(Dt, false); }
        // At least 200 steps: the stack's 150 timed steps would give only 75, while 1000 give 500.
        int allocSteps = Math.Max(200, steps / 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each side gets its own loop here, unlike the timing, so that the byte counter's
        // difference belongs to one of them.
        for (int s = 0; s < allocSteps; s++) world.FixedStep();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < allocSteps; s++) raw.Step(Dt, false);
        long rawAllocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double mo = Median(ours), mr = Median(rawTimes);
        // A ratio of medians, not a median of per-step ratios. The byte division is whole-number,
        // so 199 bytes over 200 steps reports 0.
        var result = new Result(mo, mr, mo / mr, allocated / allocSteps);
        if (!quiet)
        {
            string name = which == Case.Rolling ? "(a) ball over 500 static boxes" : "(b) 100-box stack collapsing";
            string extra = which == Case.Rolling
                ? FormattableString.Invariant($" ball x ours={ourBall!.position.x:F2} raw={rawBall!.Position.X:F2}")
                : FormattableString.Invariant($" after {steps} steps: top box ours y={ourHeight:F2} raw y={rawHeight:F2} (started at 24.74), raw awake {rawActive}");
            Console.WriteLine(FormattableString.Invariant(
                $"{name}: ours {mo:F1} µs/step, raw {mr:F1} µs/step, ratio {mo / mr:F2}; allocated ours {allocated / allocSteps} B/step, raw {rawAllocated / allocSteps} B/step over {allocSteps} steps;{extra}"));
        }
        raw.Dispose();
        EngineLoop.Reset();
        return result;
    }

    static Rigidbody[] AllBodies() => EngineObject.FindObjectsOfType<Rigidbody>();

    static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        // Sorting a copy leaves the samples in step order. An even count yields the upper middle
        // value, index 500 of 1000, not an average; the array must not be empty.
        return copy[copy.Length / 2];
    }
}
