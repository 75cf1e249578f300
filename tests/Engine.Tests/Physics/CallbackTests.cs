/*
 * Checks which trigger and collision callbacks the physics sends, to whom and how often, and how
 * ignored pairs, layers and materials change contacts. Scenes are built from Scene3D helpers, and
 * a Recorder on an object logs the callbacks it receives as text. The tests step frames and then
 * count log entries by prefix, so the names given to objects are part of what is asserted.
 * Recorders are attached before the frames in which their events are expected, because they log
 * only what happens from then on.
 */
using Rollout.Engine;
using Xunit;

namespace Rollout.Engine.Tests.Physics;

public class CallbackTests : EngineTest
{
    /// <summary>
    /// A ball without gravity, so it keeps the given velocity, or hangs still with a zero one, and
    /// only the trigger under test affects the result.
    /// </summary>
    static Rigidbody Coasting(string name, Vector3 at, Vector3 velocity)
    {
        var ball = Scene3D.Ball(name, at);
        ball.useGravity = false;
        ball.velocity = velocity;
        return ball;
    }

    [Fact]
    public void PassingThroughATriggerEntersAndExitsOnceOnBothSides()
    {
        var zone = Scene3D.TriggerBox("Zone", Vector3.zero, new Vector3(2f, 2f, 2f));
        var zoneRec = zone.AddComponent<Recorder>();
        var ball = Coasting("Ball", new Vector3(-4f, 0f, 0f), new Vector3(5f, 0f, 0f));
        var ballRec = ball.gameObject.AddComponent<Recorder>();
        // The ball touches the zone from x -1.5 to 1.5 (half the box plus its radius), which takes
        // 0.6 s at 5 units per second. Getting from -4 past 4 takes 1.6 s.
        Frames(100);
        Assert.True(ball.transform.position.x > 4f, "the ball passes through the trigger");
        // Both sides must log the same story, each naming the other object.
        foreach (var (rec, other) in new[] { (zoneRec, "Ball"), (ballRec, "Zone") })
        {
            Assert.Equal(1, rec.Count("TriggerEnter " + other));
            Assert.Equal(1, rec.Count("TriggerExit " + other));
            Assert.True(rec.Count("TriggerStay") > 3);
            // Only the first and last entries are pinned down; the stays in between may vary in
            // number with the step.
            var order = rec.events.Where(e => e.StartsWith("Trigger")).ToList();
            Assert.StartsWith("TriggerEnter", order[0]);
            Assert.StartsWith("TriggerExit", order[^1]);
            Assert.Equal(0, rec.Count("Collision"));
        }
    }

    [Fact]
    public void TriggerEnabledAroundARestingBodyEntersOnceAndExitsWhenDisabled()
    {
        var ball = Coasting("Ball", Vector3.zero, Vector3.zero);
        var zone = Scene3D.TriggerBox("Zone", Vector3.zero, new Vector3(3f, 3f, 3f));
        var box = zone.GetComponent<BoxCollider>()!;
        // Switched off before the first frame, so the ball already sits inside the box when the
        // trigger comes to life. Entering must not depend on the ball moving in.
        box.enabled = false;
        var rec = zone.AddComponent<Recorder>();
        Frames(5);
        Assert.Empty(rec.events);
        box.enabled = true;
        Frames(5);
        Assert.Equal(1, rec.Count("TriggerEnter Ball"));
        box.enabled = false;
        Frames(5);
        Assert.Equal(1, rec.Count("TriggerExit Ball"));
        // The box is still disabled at this point, so cycling its GameObject must not bring it
        // back into the world and cause a second enter.
        zone.SetActive(false);
        zone.SetActive(true);
        Frames(2);
        Assert.Equal(1, rec.Count("TriggerEnter"));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    public void BodyLeavingTheWorldInsideATriggerExitsOnce(string how)
    {
        var zone = Scene3D.TriggerBox("Zone", Vector3.zero, new Vector3(3f, 3f, 3f));
        var rec = zone.AddComponent<Recorder>();
        var ball = Coasting("Ball", Vector3.zero, Vector3.zero);
        Frames(3);
        Assert.Equal(1, rec.Count("TriggerEnter Ball"));
        // Three ways for the body to vanish without moving out. Each has to produce the exit that
        // a normal departure would.
        switch (how)
        {
            case "destroy": EngineObject.Destroy(ball.gameObject); break;
            case "deactivate": ball.gameObject.SetActive(false); break;
            default: ball.GetComponent<SphereCollider>()!.enabled = false; break;
        }
        Frames(5);
        Assert.Equal(1, rec.Count("TriggerExit Ball"));
        // Still one enter, so the removal did not make the pair start over.
        Assert.Equal(1, rec.Count("TriggerEnter Ball"));
    }

    [Fact]
    public void BallRestingInsideATriggerSleepsWithoutAFalseExit()
    {
        Scene3D.Floor();
        var zone = Scene3D.TriggerBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        var rec = zone.AddComponent<Recorder>();
        // The ball drops 0.1 onto the floor and rests at y 0.5, well inside the zone, which spans
        // y 0 to 2.
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 0.6f, 0f));
        Frames(300);
        Assert.True(ball.IsSleeping(), "the ball fell asleep");
        Assert.Equal(1, rec.Count("TriggerEnter Ball"));
        Assert.Equal(0, rec.Count("TriggerExit"));
        // The last entry is still a stay, so neither settling nor falling asleep was taken for
        // leaving.
        Assert.Equal("TriggerStay Ball", rec.events[^1]);
    }

    [Fact]
    public void StaticTriggerAndStaticColliderNeverPair()
    {
        var zone = Scene3D.TriggerBox("Zone", Vector3.zero, new Vector3(3f, 3f, 3f));
        var rec = zone.AddComponent<Recorder>();
        var wall = new GameObject("Wall");
        // Neither object has a Rigidbody, so although the boxes overlap fully at the origin, no
        // callback is due.
        wall.AddComponent<BoxCollider>();
        Frames(5);
        Assert.Empty(rec.events);
    }

    [Fact]
    public void KinematicBodyEntersATrigger()
    {
        var zone = Scene3D.TriggerBox("Zone", Vector3.zero, new Vector3(2f, 2f, 2f));
        var rec = zone.AddComponent<Recorder>();
        var mover = Scene3D.Ball("Mover", new Vector3(-3f, 0f, 0f));
        mover.isKinematic = true;
        // Moves the body by its transform, with no velocity set. Thirty steps of 0.1 bring it from
        // x -3 to 0, and it first touches the box near x -1.5, about halfway.
        for (int i = 0; i < 30; i++) { mover.transform.position += new Vector3(0.1f, 0f, 0f); Frame(); }
        Assert.Equal(1, rec.Count("TriggerEnter Mover"));
    }

    [Fact]
    public void CallbacksReachTheColliderObjectAndTheBodyObject()
    {
        Scene3D.Floor();
        var root = new GameObject("Player");
        root.transform.position = new Vector3(0f, 2f, 0f);
        var rootRec = root.AddComponent<Recorder>();
        // The body sits on the root while the collider sits on the child, so one contact has two
        // receivers: the object with the collider and the object with the body.
        root.AddComponent<Rigidbody>();
        var child = new GameObject("Shell");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<SphereCollider>();
        var childRec = child.AddComponent<Recorder>();
        // A second Recorder on the same child, disabled, shows that delivery is decided per
        // component and not per object.
        var disabled = child.AddComponent<Recorder>();
        disabled.enabled = false;
        Frames(60);
        Assert.Equal(1, rootRec.Count("CollisionEnter Floor"));
        Assert.Equal(1, childRec.Count("CollisionEnter Floor"));
        Assert.Empty(disabled.events);
    }

    [Fact]
    public void CollisionReportsContactsWithNormalsTowardTheReceiver()
    {
        var floor = Scene3D.Floor();
        var floorRec = floor.AddComponent<Recorder>();
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 1.5f, 0f));
        var ballRec = ball.gameObject.AddComponent<Recorder>();
        Frames(60);
        var c = ballRec.lastEnter!;
        Assert.Equal("Floor", c.collider.name);
        // The floor is static and has no Rigidbody, so the ball's view of the collision carries
        // null here.
        Assert.Null(c.rigidbody);
        Assert.True(c.contactCount >= 1);
        // The normal points at whoever receives the callback: up for the ball, and down for the
        // floor below.
        Assert.True(c.GetContact(0).normal.y > 0.99f, $"ball sees {c.GetContact(0).normal}");
        Assert.InRange(c.GetContact(0).point.y, -0.05f, 0.05f);
        // Relative velocity is that of the other side as seen by the receiver. The ball falls 1
        // unit and lands at about 4.4 down, so the floor seems to come up at it; 2 leaves a wide
        // margin.
        Assert.True(c.relativeVelocity.y > 2f, $"floor approaches the ball at {c.relativeVelocity}");
        var f = floorRec.lastEnter!;
        Assert.Equal(ball, f.rigidbody);
        Assert.Equal(ball.gameObject, f.gameObject);
        Assert.True(f.GetContact(0).normal.y < -0.99f);
        Assert.True(ballRec.Count("CollisionStay Floor") > 10);

        // Throws the ball off the floor, so that both sides must report the end of the contact
        // once.
        ball.velocity = new Vector3(0f, 8f, 0f);
        Frames(10);
        Assert.Equal(1, ballRec.Count("CollisionExit Floor"));
        Assert.Equal(1, floorRec.Count("CollisionExit Ball"));
    }

    [Fact]
    public void IgnoringOnePairLetsOnlyThatPairPass()
    {
        var floor = Scene3D.Floor();
        var a = Scene3D.Ball("A", new Vector3(-2f, 1f, 0f));
        var b = Scene3D.Ball("B", new Vector3(2f, 1f, 0f));
        // The full name is needed because the enclosing namespace also ends in Physics and would
        // be found before the class. The pair is passed ball first here and floor first in the
        // check below, since the order must not matter.
        Rollout.Engine.Physics.IgnoreCollision(a.GetComponent<SphereCollider>()!, floor.GetComponent<BoxCollider>()!);
        Frames(60);
        // The floor's underside is at y -1, so a centre below -2 means A has passed clean through.
        Assert.True(a.transform.position.y < -2f, $"A fell through: {a.transform.position}");
        Assert.InRange(b.transform.position.y, 0.45f, 0.55f);
        Assert.True(Rollout.Engine.Physics.GetIgnoreCollision(floor.GetComponent<BoxCollider>()!, a.GetComponent<SphereCollider>()!));
    }

    [Fact]
    public void IgnoringAPairThatAlreadyTouchesDropsTheContact()
    {
        var floor = Scene3D.Floor();
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 0.5f, 0f));
        var rec = ball.gameObject.AddComponent<Recorder>();
        Frames(100);
        Assert.InRange(ball.transform.position.y, 0.45f, 0.55f);
        // The contact already exists and the ball is at rest on it. Ignoring the pair has to end
        // that contact, send the exit and let the ball start falling again.
        Rollout.Engine.Physics.IgnoreCollision(ball.GetComponent<SphereCollider>()!, floor.GetComponent<BoxCollider>()!);
        Frames(30);
        Assert.True(ball.transform.position.y < 0f, $"ball at {ball.transform.position}");
        Assert.Equal(1, rec.Count("CollisionExit Floor"));
        // Passing false lifts the ignore, which the query must then reflect.
        Rollout.Engine.Physics.IgnoreCollision(ball.GetComponent<SphereCollider>()!, floor.GetComponent<BoxCollider>()!, false);
        Assert.False(Rollout.Engine.Physics.GetIgnoreCollision(ball.GetComponent<SphereCollider>()!, floor.GetComponent<BoxCollider>()!));
    }

    [Fact]
    public void LayerCollisionMatrixSeparatesLayers()
    {
        var floor = Scene3D.Floor();
        floor.layer = LayerMask.NameToLayer("Ground");
        var pin = Scene3D.Ball("Pin", new Vector3(-2f, 1f, 0f));
        pin.gameObject.layer = LayerMask.NameToLayer("Pins");
        var ball = Scene3D.Ball("Ball", new Vector3(2f, 1f, 0f));
        // Set for Pins and Ground and later read as Ground and Pins: the matrix is symmetric. The
        // other ball stays on its default layer and must still land.
        Rollout.Engine.Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Pins"), LayerMask.NameToLayer("Ground"));
        Frames(60);
        Assert.True(pin.transform.position.y < -2f);
        Assert.InRange(ball.transform.position.y, 0.45f, 0.55f);
        Assert.True(Rollout.Engine.Physics.GetIgnoreLayerCollision(LayerMask.NameToLayer("Ground"), LayerMask.NameToLayer("Pins")));
    }

    [Fact]
    public void MaterialsCombineIntoTheContact()
    {
        var floor = Scene3D.Floor();
        floor.GetComponent<BoxCollider>()!.material.bounciness = 1f;
        // Maximum takes the larger of the two bounciness values, so the floor's 1 decides without
        // any change to the ball.
        floor.GetComponent<BoxCollider>()!.material.bounceCombine = PhysicMaterialCombine.Maximum;
        var ball = Scene3D.Ball("Ball", new Vector3(0f, 3f, 0f));
        var dull = Scene3D.Ball("Dull", new Vector3(3f, 3f, 0f));
        var floorDull = Scene3D.Floor("Other", -10f);
        // Moved before any frame runs, from above the bouncy floor to below it. Both balls then
        // fall 2.5 units, one to each floor, which makes the rebounds comparable.
        dull.transform.position = new Vector3(3f, -7f, 0f);
        float peak = 0f, dullPeak = -100f;
        bool landed = false, dullLanded = false;
        for (int i = 0; i < 120; i++)
        {
            Frame();
            // A resting ball has its centre 0.5 above the floor, so 0.7 counts as landed. Peaks
            // are tracked only from then on, or the starting height of 3 would count as a bounce.
            if (ball.transform.position.y < 0.7f) landed = true;
            if (landed) peak = MathF.Max(peak, ball.transform.position.y);
            if (dull.transform.position.y < -9.3f) dullLanded = true;
            // Heights here are negative, which is why dullPeak starts at -100 and not at 0.
            if (dullLanded) dullPeak = MathF.Max(dullPeak, dull.transform.position.y);
        }
        Assert.True(peak > 2f, $"bouncy floor sent the ball back up to {peak}");
        Assert.True(dullPeak < -9.3f, $"plain floor kept the ball down ({dullPeak})");
        Assert.NotNull(floorDull);
    }
}
