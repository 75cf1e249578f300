/*
 * Tests the small stand-alone components: FallDetector, PlayerDetector, JumpButton and
 * PlayerTracker. Build supplies the world and the ball, the callback adds the component under
 * test, and Body makes the other rigid bodies that show whether it tells the ball or a tag apart
 * from the rest. Where the ball plays no part it is parked at (50, 50, 50).
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Triggers;

public class SmallComponentTests : TriggerTest
{
    /// <summary>
    /// Makes a half-metre solid box with a body that has gravity on by default. With a null tag no
    /// Tags component is added at all, which is a different case from a tag that does not match.
    /// </summary>
    static Rigidbody Body(string name, Vector3 at, Tag? tag)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        if (tag is { } t) go.AddComponent<Tags>(x => x.Tag = t);
        return go.AddComponent<Rigidbody>();
    }

    [Theory]
    [InlineData(Tag.BOX, true)]
    [InlineData(Tag.METAL, false)]
    [InlineData(null, false)]
    public void TheFallDetectorRemovesOnlyBoxes(Tag? tag, bool removed)
    {
        Rigidbody? body = null;
        Build(new Vector3(50f, 50f, 50f), () =>
        {
            // The volume spans y from -11 to -9. A body released at 0 meets it in well under two
            // seconds, and those that are not boxes drop on through.
            new GameObject("Fall Detector").AddComponent<FallDetector>(f => { f.Center = new Vector3(0f, -10f, 0f); f.CollisionSize = new Vector3(10f, 2f, 10f); });
            body = Body("Falling", new Vector3(0f, 0f, 0f), tag);
        });
        Frames(150);   // about 3 s: well through the volume
        Assert.Equal(removed, !body!.gameObject.Exists());
    }

    [Fact]
    public void ThePlayerDetectorReportsOnlyTheBall()
    {
        PlayerDetector? detector = null;
        Build(new Vector3(20f, 0f, 0f), () =>
        {
            detector = new GameObject("Detector").AddComponent<PlayerDetector>(d => d.DetectionRange = 3f);
            // Without gravity the crate stays 1 m from the detector's centre, inside the range of
            // 3, for the whole test.
            Body("Crate", new Vector3(1f, 0f, 0f), null).useGravity = false;
        });
        var seen = new List<string>();
        detector!.OnPlayerEnter.AddListener(() => seen.Add("enter"));
        detector.OnPlayerExit.AddListener(() => seen.Add("exit"));
        Ball.useGravity = false;
        Frames(3);
        Assert.Empty(seen);                  // the untagged crate inside does not count
        MoveBall(new Vector3(2.8f, 0f, 0f)); // inside the 3 m radius, not inside 2.5
        // At 4 the ball's near side is at 3.5, outside the radius, so this one move must raise the
        // exit.
        MoveBall(new Vector3(4f, 0f, 0f));
        Assert.Equal(new[] { "enter", "exit" }, seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AJumpPadThrowsTheBallUpWithTwiceItsForce(bool trigger)
    {
        Build(new Vector3(0f, 1.2f, 0f), () =>
            new GameObject("Pad").AddComponent<JumpButton>(j => j.JumpForce = 6f)
                .gameObject.AddComponent<BoxCollider>(b => { b.size = new Vector3(4f, 1f, 4f); b.isTrigger = trigger; }));
        Ball.useGravity = false;
        // The pad's top is at 0.5 and the ball's lowest point at 0.7. At 1 m/s the gap closes in
        // about 0.2 s, early in the 60 frames, and the highest upward speed seen from then on is
        // kept.
        Ball.velocity = new Vector3(0f, -1f, 0f);
        float top = 0f;
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            top = Mathf.Max(top, Ball.velocity.y);
        }
        // An impulse of 12 on a body of mass 1 adds 12 m/s up to the -1 it came in with (a solid pad stops that first).
        Assert.InRange(top, 10.95f, 12.05f);
    }

    [Fact]
    public void AJumpPadLeavesOtherBodiesAlone()
    {
        Rigidbody? crate = null;
        Build(new Vector3(50f, 50f, 50f), () =>
        {
            new GameObject("Pad").AddComponent<JumpButton>(j => j.JumpForce = 6f)
                .gameObject.AddComponent<BoxCollider>(b => { b.size = new Vector3(4f, 1f, 4f); b.isTrigger = true; });
            // The crate starts at y 1 above a trigger pad whose top is at 0.5, so it falls right
            // through the volume. The speed is checked each frame because a brief upward push
            // could be gone by the end.
            crate = Body("Crate", new Vector3(0f, 1f, 0f), Tag.BOX);
        });
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            Assert.True(crate!.velocity.y <= 0.01f);
        }
    }

    /// <summary>
    /// The label ends at (0, 2, 5) and the camera is at (0, 10, 10), a direction of (0, 8, 5) with
    /// length √89 ≈ 9.434. Its normalised y is 8 / 9.434 ≈ 0.848, and turning about the vertical
    /// alone gives 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0.848f)]   // camera 8 up and 5 ahead of the label: it tilts up to it
    [InlineData(true, 0f)]        // turned about the vertical only
    public void TheTrackerFollowsAtItsOffsetAndFacesTheCamera(bool yOnly, float forwardY)
    {
        PlayerTracker? tracker = null;
        Build(new Vector3(0f, 0f, 0f), () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0f, 10f, 10f);
            cam.AddComponent<Camera>();
            tracker = new GameObject("Label").AddComponent<PlayerTracker>(t => { t.TrackOffset = new Vector3(0f, 2f, 0f); t.ActivateBillboard = true; t.YOnly = yOnly; });
        });
        Ball.useGravity = false;
        // A kinematic ball stays exactly where it is placed, so the tracked position can be
        // compared without tolerance.
        Ball.isKinematic = true;
        Ball.transform.position = new Vector3(0f, 0f, 5f);
        Frames(1);
        var t = tracker!.transform;
        Assert.Equal(new Vector3(0f, 2f, 5f), t.position);
        var f = t.forward;
        Assert.InRange(f.y, forwardY - 0.002f, forwardY + 0.002f);
        Assert.InRange(f.x, -0.001f, 0.001f);
        // Rules out a label that shows its back to the camera: z is 5 / 9.434 ≈ 0.53 when tilted
        // and about 1 when only turned.
        Assert.True(f.z > 0.5f);
    }
}
