/*
 * Checks how a CameraRig follows its target and how a CameraRigDriver passes the live rig's
 * placement and lens to the real camera. Build makes three separate objects, target, rig and
 * camera, so a test can tell a change to the rig from a change to the camera. Each Frame() moves
 * the rig first and then the camera from it. A rig's first frame after activation snaps, so tests
 * of damping run one frame before they move the target.
 */
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class CameraRigTests : EngineTest
{
    sealed class Rig
    {
        public GameObject Target = null!, RigObject = null!, CameraObject = null!;
        public CameraRig CameraRig = null!;
        public CameraRigDriver Driver = null!;
        public Camera Camera = null!;
    }

    /// <summary>
    /// Damping is given per axis, and zero makes the rig rigid, which lets tests of other behaviour
    /// expect exact positions after a single frame.
    /// </summary>
    static Rig Build(Vector3 damping)
    {
        var r = new Rig { Target = new GameObject("target") };
        r.RigObject = new GameObject("rig");
        r.CameraRig = r.RigObject.AddComponent<CameraRig>(c =>
        {
            c.Follow = r.Target.transform;
            c.LookAt = r.Target.transform;
            c.FollowOffset = new Vector3(0f, 6f, -10f);
            c.HorizontalOrbit = 0f;
            c.Damping = damping;
            c.LensFarClip = 450f;
        });
        r.CameraObject = new GameObject("camera") { tag = "MainCamera" };
        r.Camera = r.CameraObject.AddComponent<Camera>();
        r.Driver = r.CameraObject.AddComponent<CameraRigDriver>();
        return r;
    }

    [Fact]
    public void A_new_rig_snaps_to_its_target_and_hands_its_placement_and_lens_to_the_camera()
    {
        var r = Build(Vector3.one);
        r.Target.transform.position = new Vector3(5f, 0f, 20f);
        Frame();
        // Target (5, 0, 20) plus offset (0, 6, -10). With damping of one, landing exactly here in
        // one frame shows that the rig snapped rather than glided.
        Assert.Equal(new Vector3(5f, 6f, 10f), r.RigObject.transform.position);
        Assert.Equal(r.RigObject.transform.position, r.CameraObject.transform.position);
        // The rig looks back at its target, so forward is the follow offset reversed.
        Assert.True(Vector3.Angle(r.CameraObject.transform.forward, new Vector3(0f, -6f, 10f)) < 0.01f);
        Assert.Equal(450f, r.Camera.farClipPlane);
        Assert.Same(r.CameraRig, r.Driver.ActiveRig);
    }

    [Fact]
    public void An_active_rig_glides_after_a_moving_target_but_a_deactivated_moved_and_reactivated_one_snaps()
    {
        var r = Build(Vector3.one);
        Frame();
        r.Target.transform.position = new Vector3(0f, 0f, 30f);
        Frame();
        float z = r.RigObject.transform.position.z;
        Assert.InRange(z, -9.9f, 19.9f);           // moving, not there yet
        // 200 frames of 0.02 s make 4 s, four times the damping time, so what is left of the 30
        // unit gap is far below the tolerance.
        Frames(200);
        Assert.Equal(20f, r.RigObject.transform.position.z, 2);

        // The restart pattern: deactivate, move, reactivate — the next frame shows the target framed.
        r.Target.transform.position = new Vector3(0f, 0f, 100f);
        r.RigObject.SetActive(false);
        // Placed 2 short of the framed position z = 90, so a damped step would stop in between and
        // only a snap lands on it exactly.
        r.RigObject.transform.position = new Vector3(0f, 6f, 88f);
        r.RigObject.SetActive(true);
        Frame();
        Assert.Equal(new Vector3(0f, 6f, 90f), r.RigObject.transform.position);
    }

    [Fact]
    public void Damping_follows_the_exponential_law_per_axis_and_zero_is_rigid()
    {
        var r = Build(new Vector3(0f, 1f, 2f));
        // Uses up the snap of the first frame; without it the next frame would jump to the goal on
        // all axes.
        Frame();
        r.Target.transform.position = new Vector3(10f, 10f, 10f);
        Frame(0.1f);
        Vector3 p = r.RigObject.transform.position;
        Assert.Equal(10f, p.x, 4);                                             // rigid
        // 4.60517 is ln 100, so after the damping time 1% of the gap remains. In 0.1 s, y covers
        // 36.9% of its 10 units and reaches about 9.69; z, with twice the damping time, covers
        // 20.6% and reaches about -7.94.
        Assert.Equal(6f + 10f * (1f - MathF.Exp(-4.60517f * 0.1f)), p.y, 3);   // 1 s to 99%
        Assert.Equal(-10f + 10f * (1f - MathF.Exp(-4.60517f * 0.05f)), p.z, 3); // 2 s to 99%
    }

    [Fact]
    public void Horizontal_orbit_turns_the_offset_about_up_and_resets_to_its_designer_value()
    {
        var r = Build(Vector3.zero);
        r.CameraRig.HorizontalOrbit = 90f;
        Frame();
        // A quarter turn about up carries the offset's -z part onto -x and leaves the height of 6
        // alone.
        Near.Equal(new Vector3(-10f, 6f, 0f), r.RigObject.transform.position);
        r.CameraRig.ResetHorizontalOrbit();
        // The reset value is neither the 0 given in Build nor the 90 set above.
        Assert.Equal(0.3125f, r.CameraRig.HorizontalOrbit);
    }

    [Fact]
    public void A_disabled_driver_leaves_the_camera_where_it_is_while_the_rig_keeps_following()
    {
        var r = Build(Vector3.zero);
        Frame();
        Vector3 before = r.CameraObject.transform.position;
        r.Driver.enabled = false;
        r.Target.transform.position = new Vector3(0f, 0f, 50f);
        // The rig goes on to z = 50 - 10 = 40 during these frames, and the camera takes that place
        // only once its driver is enabled again.
        Frames(5);
        Assert.Equal(before, r.CameraObject.transform.position);
        Assert.Equal(new Vector3(0f, 6f, 40f), r.RigObject.transform.position);
        r.Driver.enabled = true;
        Frame();
        Assert.Equal(new Vector3(0f, 6f, 40f), r.CameraObject.transform.position);
    }

    [Fact]
    public void A_shake_moves_the_camera_not_the_rig_dies_away_and_restarting_resets_its_timer()
    {
        var r = Build(Vector3.zero);
        var shake = r.RigObject.AddComponent<CameraShake>(s => { s.Amplitude = 0.5f; s.Frequency = 7f; s.Duration = 0.4f; });
        Frame();
        shake.Restart();
        Frames(5);                                   // 0.1 s in
        Assert.True(shake.IsPlaying);
        Assert.Equal(0.1f, shake.Elapsed, 4);
        Assert.NotEqual(r.RigObject.transform.position, r.CameraObject.transform.position);
        // The shake offset goes onto the camera alone, so it cannot build up in the rig's own
        // position.
        Assert.Equal(new Vector3(0f, 6f, -10f), r.RigObject.transform.position);

        shake.Restart();                             // a second hit while shaking starts over
        Assert.Equal(0f, shake.Elapsed);
        // Without the restart, 0.1 + 0.3 s would have used up the 0.4 s duration. Six more frames
        // bring the restarted timer to 0.42 s, past the end.
        Frames(15);                                  // 0.3 s: still running only because of the restart
        Assert.True(shake.IsPlaying);
        Frames(6);
        Assert.False(shake.IsPlaying);
        Assert.Equal(r.RigObject.transform.position, r.CameraObject.transform.position);
    }

    [Fact]
    public void The_live_rig_is_the_highest_priority_then_the_latest_activated()
    {
        var r = Build(Vector3.zero);
        var other = new GameObject("other rig").AddComponent<CameraRig>(c => { c.Priority = 10; c.LensFarClip = 200f; });
        other.transform.position = new Vector3(7f, 7f, 7f);
        Frame();
        Assert.Same(other, r.Driver.ActiveRig);       // activated after the first
        // Dropping below the first rig's priority, which Build leaves at its default, hands
        // control back despite the later activation. The far clip returns to 450 too, since the
        // lens comes from the live rig.
        other.Priority = 5;
        Frame();
        Assert.Same(r.CameraRig, r.Driver.ActiveRig);
        Assert.Equal(450f, r.Camera.farClipPlane);
    }
}
