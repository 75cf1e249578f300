/*
 * Drives PlayerController one short frame at a time and compares the ball's velocity, spin, sound
 * and camera offset with values worked out by hand. Tests of drive, pull, stall and camera easing
 * start from Floating, where the ball is airborne, at rest and free of built-in gravity, so a
 * change in velocity comes from the controller. Tests that need a floor, rolling contact or a
 * freeze build a ControllerFixture directly. Either way a few frames run before AllowMovement, and
 * a drag is given through Move before the frame that uses it.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

public class ControllerTests : GameTest
{
    const float Dt = 0.02f;

    public ControllerTests() => InputSystem.EnsureInstalled();

    /// <summary>A ball hanging far above the ground with built-in gravity off, so only the controller moves it.</summary>
    static ControllerFixture Floating(Action<PlayerController>? configure = null)
    {
        var f = new ControllerFixture(onGround: false, configure);
        f.Body.useGravity = false;
        f.Body.angularDrag = 0f;
        f.Body.transform.position = new Vector3(0f, 300f, 0f);
        // Hold the camera still, looking along +z, so "forward" stays world forward while the ball falls.
        f.Camera.GetComponent<CameraRigDriver>()!.enabled = false;
        f.Camera.transform.rotation = Quaternion.identity;
        Frames(2, Dt);
        f.Controller.AllowMovement();
        Frames(1, Dt);    // the first free frame settles the airborne sensitivities
        // The settling frame has already pulled the ball down, so its velocity is cleared to let
        // tests measure from rest.
        f.Body.velocity = Vector3.zero;
        return f;
    }

    [Fact]
    public void StallStopsDragsForcesCameraShapingAndTheRollingSound()
    {
        var f = Floating(c => c.PlayRollingSound = true);
        f.Controller.StallPlayer(true);
        // Taken after the stall begins; the falling speed set next would shift the camera offset
        // if shaping were still running.
        Vector3 offset = f.Rig.FollowOffset;
        f.Body.velocity = new Vector3(0f, -10f, 0f);
        f.Controller.Move(new Vector2(50f, 50f));
        Frames(5, Dt);
        Assert.Equal(new Vector3(0f, -10f, 0f), f.Body.velocity);
        Assert.Equal(Vector3.zero, f.Body.angularVelocity);
        Assert.Equal(offset, f.Rig.FollowOffset);
        Assert.False(f.Controller.RollingSoundOn);
        Assert.Equal(0f, f.Controller.RollingVolume);
    }

    [Theory]
    [InlineData(45f, 0f, 60f, false)]      // horizontal speed exactly 75
    [InlineData(0f, 0f, 80f, false)]
    [InlineData(44.9f, -40f, 60f, true)]   // fast overall, but horizontally just below the cap
    [InlineData(0f, 0f, 0f, true)]
    public void DriveIsWithheldAtOrAboveMaxHorizontalSpeed(float vx, float vy, float vz, bool drives)
    {
        // The cap compares only x and z: 45 and 60 give exactly 75 and block the drive, while 44.9
        // and 60 give about 74.94 and allow it, although the fall of 40 brings the full speed to
        // about 85.
        var f = Floating();
        f.Body.velocity = new Vector3(vx, vy, vz);
        f.Body.angularVelocity = Vector3.zero;
        f.Controller.Move(new Vector2(0f, 30f));
        Frames(1, Dt);
        // Only z is compared, since the controller's downward pull changes y in the same frame. A
        // drag of 30 gives 0.05 × 30 / 3 = 0.5.
        float gain = f.Body.velocity.z - vz;
        // Airborne: forward sensitivity is a third of 1.
        Assert.Equal(drives ? 0.05f * 30f / 3f : 0f, gain, 3);
        Assert.Equal(drives ? 0.05f * 30f / 3f : 0f, f.Body.angularVelocity.x, 3);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.149f, 0f)]
    [InlineData(0.15f, 0.15f)]
    [InlineData(-20f, -20f)]
    public void SmallSideDragsAreIgnoredWhileTheForwardPartStillDrives(float side, float sideUsed)
    {
        // The side part counts from 0.15 upwards in size, so 0.1 and -0.149 give nothing while
        // 0.15 is used whole. A side drag of -20 gives 0.05 × -20 × 0.9 / 3 = -0.3 m/s.
        var f = Floating();
        f.Controller.Move(new Vector2(side, 12f));
        Frames(1, Dt);
        Assert.Equal(0.05f * sideUsed * 0.9f / 3f, f.Body.velocity.x, 5);
        Assert.Equal(0.05f * 12f / 3f, f.Body.velocity.z, 5);
        // Rolling toward +x means turning negatively about z, hence the opposite sign to the
        // velocity.
        Assert.Equal(-0.05f * sideUsed * 0.9f / 3f, f.Body.angularVelocity.z, 5);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    public void ForwardFollowsTheCameraHeading(float yaw, float dirX, float dirZ)
    {
        var f = Floating();
        // The rotation holds because Floating has disabled the camera driver. At yaw 90 the same
        // forward drag pushes along +x, with the size unchanged at 0.5.
        f.Camera.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        f.Controller.Move(new Vector2(0f, 30f));
        Frames(1, Dt);
        Assert.Equal(0.5f * dirX, f.Body.velocity.x, 3);
        Assert.Equal(0.5f * dirZ, f.Body.velocity.z, 3);
    }

    [Fact]
    public void AirborneDragIsAThirdAndThePullGrowsLinearlyWithAirTime()
    {
        var f = Floating();
        Assert.True(f.Controller.playerState == PlayerController.PlayerState.Airborne);
        Assert.Equal(0.9f / 3f, f.Controller.xSens, 5);
        Assert.Equal(1f / 3f, f.Controller.ySens, 5);
        // Holds the velocity gained in each step. Subtracting neighbours cancels the constant 40
        // and leaves the growth alone: 200 × 0.02 × 0.02 = 0.08 m/s more downward per step.
        var dv = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            float before = f.Body.velocity.y;
            Frames(1, Dt);
            dv.Add(f.Body.velocity.y - before);
        }
        // Each step adds airTime × 200 + 40 (not on a lift) m/s² for 0.02 s; air time grows 0.02 a step.
        for (int i = 1; i < dv.Count; i++) Assert.Equal(-200f * Dt * Dt, dv[i] - dv[i - 1], 4);
        // The first step already exceeds the constant push of 0.8 m/s, because air time had built
        // up in Floating.
        Assert.True(dv[0] < -40f * Dt);
    }

    [Fact]
    public void OnARotatingLiftTheConstantPushIsNotApplied()
    {
        // Two floors side by side, the ball hovering inside the probe radius above each, not touching.
        float Step(string layer, float x)
        {
            var floor = new GameObject(layer) { layer = LayerMask.NameToLayer(layer) };
            floor.transform.position = new Vector3(x, 1000f, 0f);
            floor.AddComponent<BoxCollider>(b => b.size = new Vector3(4f, 1f, 4f));
            var f = new ControllerFixture(onGround: false);
            f.Body.useGravity = false;
            // The floor's top is at 1000.5 and the ball's underside at 1001.2, a gap of 0.7: near
            // enough for the lift to be recognised, yet not grounded.
            f.Body.transform.position = new Vector3(x, 1001.7f, 0f);
            Frames(1, Dt);
            f.Controller.AllowMovement();
            Assert.Equal(layer == "RotatingLift", f.Controller.IsOnLift);
            Assert.False(f.Controller.IsGrounded);
            f.Body.velocity = Vector3.zero;
            Frames(1, Dt);
            return f.Body.velocity.y;
        }
        // The floors stand 1000 apart so that neither run meets the other's floor. Both runs have
        // the same air time, so the difference leaves just the constant push, -40 × 0.02 = -0.8
        // m/s.
        float onLift = Step("RotatingLift", 500f);
        float onDefault = Step("Default", -500f);
        Assert.Equal(-40f * Dt, onDefault - onLift, 4);
    }

    [Fact]
    public void GroundedBallOnTheGroundLayerStaysGroundedAndRollsForward()
    {
        var f = new ControllerFixture();
        Frames(10, Dt);
        f.Controller.AllowMovement();
        for (int i = 0; i < 30; i++)
        {
            f.Controller.Move(new Vector2(0f, 10f));
            Frames(1, Dt);
        }
        Assert.True(f.Controller.IsGround);
        Assert.Equal(1f, f.Controller.ySens);
        // Thirty drags of 10 at full sensitivity add 0.5 m/s each, 15 at the most; the lower bound
        // leaves room for losses to rolling and drag.
        Assert.InRange(f.Body.velocity.z, 8f, 15f);
        Assert.InRange(f.Body.position.y, 0.45f, 0.55f);
        Assert.True(f.Body.angularVelocity.x > 5f);    // it rolls, not slides
    }

    /// <summary>
    /// Every pair of frame length and count covers half a second, so the three runs must end at the
    /// same velocity.
    /// </summary>
    public static TheoryData<float, int> FrameRates => new() { { 1f / 60f, 30 }, { 1f / 30f, 15 }, { 1f / 120f, 60 } };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void KeysAndStickDriveFiftyPixelsAFrameAtSixtyFpsWhateverTheFrameRate(float dt, int frames)
    {
        var f = Floating();
        InputSimulator.SetGamepadConnected(true);
        // The stick vector has length 1, a full deflection, split 0.6 across and 0.8 forward. The
        // expected results are 13.5 and 20 m/s, well below the speed cap.
        InputSimulator.SetGamepadStick(new Vector2(0.6f, 0.8f));
        Frames(frames, dt);                  // half a second of full stick
        InputSimulator.SetGamepadStick(Vector2.zero);
        Frames(5, dt);
        // 30 frames at 60 fps of 50 px each; airborne sensitivities are a third.
        Assert.Equal(30 * 50f * 0.05f * 0.9f / 3f * 0.6f, f.Body.velocity.x, 2);
        Assert.Equal(30 * 50f * 0.05f / 3f * 0.8f, f.Body.velocity.z, 2);
    }

    /// <summary>
    /// An expected volume of -1 marks a sound that must be stopped, while 0 means it plays
    /// silently; the two differ in RollingSoundOn, not in RollingVolume.
    /// </summary>
    [Theory]
    [InlineData(1, true, 10f, 10f / 12f * 0.5f)]
    [InlineData(0, true, 10f, 0f)]           // "Sfx" off: plays, silent
    [InlineData(1, true, 4f, -1f)]            // too slow: stopped
    [InlineData(1, false, 10f, -1f)]          // not allowed: stopped
    public void RollingSoundFollowsSpeedAndTheSfxFlag(int sfx, bool allowed, float speed, float expectedVolume)
    {
        Prefs.SetInt(PrefsManager.SFX, sfx);
        var f = new ControllerFixture(configure: c => c.PlayRollingSound = allowed);
        Frames(10, Dt);
        f.Controller.AllowMovement();
        f.Body.velocity = new Vector3(0f, 0f, speed);
        Frames(1, Dt);
        // The ball may lose speed during the frame, so the volume is checked against the speed it
        // has now. At exactly 10 m/s it would be 10 / 12 × 0.5, about 0.417.
        float measured = f.Body.velocity.magnitude;
        Assert.Equal(expectedVolume >= 0f, f.Controller.RollingSoundOn);
        if (expectedVolume > 0f) Assert.Equal(measured / 12f * 0.5f, f.Controller.RollingVolume, 4);
        else Assert.Equal(0f, f.Controller.RollingVolume);
    }

    [Fact]
    public void RollingSoundStopsInTheAir()
    {
        Prefs.SetInt(PrefsManager.SFX, 1);
        var f = new ControllerFixture(configure: c => c.PlayRollingSound = true);
        Frames(10, Dt);
        f.Controller.AllowMovement();
        f.Body.velocity = new Vector3(0f, 0f, 10f);
        Frames(1, Dt);
        Assert.True(f.Controller.RollingSoundOn);
        f.Body.transform.position = new Vector3(0f, 200f, 0f);
        Frames(2, Dt);
        Assert.False(f.Controller.RollingSoundOn);
    }

    [Fact]
    public void CameraOffsetEasesTowardTheRestOffsetShiftedByVerticalSpeed()
    {
        var f = Floating();
        var o = f.Controller.origCam;
        Assert.Equal(new Vector3(0f, 4.2f, -7.5f), o);
        float prevY = f.Rig.FollowOffset.y, prevZ = f.Rig.FollowOffset.z;
        Frames(1, Dt);
        // Each frame covers a share Dt of the way to the target. Falling at 10 m/s, for example,
        // puts the target at y 6.7 and z -6.5, so one frame from rest moves the offset by 0.05 and
        // 0.02.
        float vy = f.Body.velocity.y;
        Assert.True(vy < 0f);
        Assert.Equal(prevY + (o.y - vy * 0.25f - prevY) * Dt, f.Rig.FollowOffset.y, 4);
        Assert.Equal(prevZ + (o.z - vy * 0.1f - prevZ) * Dt, f.Rig.FollowOffset.z, 4);
        Assert.True(f.Rig.FollowOffset.y > prevY && f.Rig.FollowOffset.z > prevZ);   // falling lifts the camera, pulls z toward the ball side

        // An orbit far from 0.3125 shows that SetCam overwrites it. The offset is likewise set at
        // once, not eased.
        f.Rig.HorizontalOrbit = 40f;
        f.Controller.SetCam();
        Assert.Equal(new Vector3(0f, 6f, -10f), f.Rig.FollowOffset);
        Assert.Equal(0.3125f, f.Rig.HorizontalOrbit);
    }

    [Fact]
    public void FreezingWithTheBodyMakesItKinematicWithoutGravityAndReleasingUndoesIt()
    {
        var f = new ControllerFixture();
        Frames(5, Dt);
        f.Controller.AllowMovement();
        // Moving before the freeze makes the last assertion meaningful: release restores gravity
        // and dynamics but not the old velocity.
        f.Body.velocity = new Vector3(3f, 0f, 3f);
        f.Controller.FreezePlayer(true, true);
        Assert.True(f.Controller.IsStall);
        Assert.True(f.Body.isKinematic);
        Assert.False(f.Body.useGravity);
        f.Controller.FreezePlayer(false, true);
        Assert.True(f.Controller.IsGround);
        Assert.False(f.Body.isKinematic);
        Assert.True(f.Body.useGravity);
        Assert.Equal(Vector3.zero, f.Body.velocity);
    }
}
