using Classic;
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>
/// Steering in the real gameplay scene: the camera faces down the track whatever the ball does, so Up
/// always pushes along the track and Left/Right across it, with keys and with drags alike; barriers
/// hold a ball at top speed.
/// </summary>
public class SteeringTests : GameTest
{
    const float Dt = TrackScene.Dt;

    static void Hold(KeyCode key, float seconds, Action? everyFrame = null)
    {
        InputSimulator.KeyDown(key);
        TrackScene.Run(seconds, everyFrame);
        InputSimulator.KeyUp(key);
    }

    [Theory]
    [InlineData(0f, KeyCode.RightArrow)]
    [InlineData(0f, KeyCode.LeftArrow)]
    [InlineData(35f, KeyCode.RightArrow)]
    [InlineData(-120f, KeyCode.LeftArrow)]
    public void UpKeepsMeaningAlongTheTrackAfterHoldingASideKey(float trackYaw, KeyCode side)
    {
        var s = TrackScene.Load(TrackScene.Straight(trackYaw, -5f, 120f));
        s.Start();
        float worst = 0f;
        void Watch()
        {
            worst = MathF.Max(worst, MathF.Abs(TrackScene.Off(TrackScene.CameraYaw, trackYaw)));
            Assert.True(s.Body.position.y > 0f, $"the ball left the track at {s.Body.position}");
        }
        float sideSign = side == KeyCode.RightArrow ? 1f : -1f;
        Hold(side, 2.5f, () =>
        {
            Watch();
            AssertAngle(trackYaw + 90f * sideSign, TrackScene.Heading(s.Controller.forceMovement), 3f);
        });
        Assert.True(MathF.Abs(s.Local(trackYaw).x) > 1.5f, "the side key did not take the ball across the track");
        TrackScene.Run(0.5f, Watch);   // the key's axis eases back to zero

        Vector3 before = s.Body.velocity;
        Hold(KeyCode.UpArrow, 1f, () =>
        {
            Watch();
            AssertAngle(trackYaw, TrackScene.Heading(s.Controller.forceMovement), 3f);
        });
        Vector3 gained = s.Body.velocity - before;
        Assert.True(gained.magnitude > 10f, $"Up gained only {gained.magnitude:0.0} m/s");
        AssertAngle(trackYaw, TrackScene.Heading(gained), 4f);
        Assert.True(worst < 3f, $"the camera turned {worst:0.0}° off the track");
    }

    [Fact]
    public void TheCameraTurnsWithACurveAndFacesTheNextStraight()
    {
        var s = TrackScene.Load(
            TrackScene.Straight(0f, -5f, 25f),
            new Piece { Kind = "curve", Pos = new double[] { 0, 0, 20 } }.Set("angle", 90).Set("radius", 9),
            TrackScene.At("straight", new Vector3(9f, 0f, 29f), 90f).Set("length", 60));
        s.Start();
        Assert.True(MathF.Abs(TrackScene.Off(TrackScene.CameraYaw, 0f)) < 1f);
        InputSimulator.KeyDown(KeyCode.UpArrow);
        bool turned = false;
        for (int i = 0; i < 6 * 60 && !turned; i++)
        {
            EngineLoop.RunFrame(Dt);
            turned = s.Body.position.x > 20f;
        }
        Assert.True(turned, $"holding Up never took the ball round the curve (ball at {s.Body.position})");
        TrackScene.Run(0.5f);
        Assert.True(MathF.Abs(TrackScene.Off(TrackScene.CameraYaw, 90f)) < 3f, $"camera yaw {TrackScene.CameraYaw:0.0} on the straight after the curve");
        AssertAngle(90f, TrackScene.Heading(s.Controller.forceMovement), 3f);
    }

    [Fact]
    public void APlacementFarAwayTurnsTheCameraAtOnce()
    {
        // A respawn puts the ball down elsewhere: the camera faces that stretch of track on the next frame.
        var s = TrackScene.Load(
            TrackScene.Straight(0f, -5f, 25f),
            new Piece { Kind = "curve", Pos = new double[] { 0, 0, 20 } }.Set("angle", 90).Set("radius", 9),
            TrackScene.At("straight", new Vector3(9f, 0f, 29f), 90f).Set("length", 60));
        s.Start();
        s.Body.position = new Vector3(40f, 0.5f, 29f);
        s.Body.velocity = Vector3.zero;
        TrackScene.Run(2 * Dt);
        Assert.True(MathF.Abs(TrackScene.Off(TrackScene.CameraYaw, 90f)) < 3f, $"camera yaw {TrackScene.CameraYaw:0.0} two frames after the ball was placed on the 90° straight");
    }

    public static TheoryData<string, float> Pushes => new()
    {
        { "up", 0f }, { "right", 90f }, { "left", -90f },
    };

    /// <summary>A drag across the screen and the matching key push the ball the same way, after the ball was steered hard to one side.</summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void DragsAndKeysPushTheSameWay(string push, float relative)
    {
        const float trackYaw = 35f;
        var (key, drag) = push switch
        {
            "up" => (KeyCode.UpArrow, new Vector2(0f, 12f)),
            "right" => (KeyCode.RightArrow, new Vector2(12f, 0f)),
            _ => (KeyCode.LeftArrow, new Vector2(-12f, 0f)),
        };
        Vector3 ByKey()
        {
            var s = TrackScene.Load(TrackScene.Straight(trackYaw, -5f, 120f));
            s.Start();
            Hold(KeyCode.LeftArrow, 1.5f);   // swing the ball across first: the camera must not follow it
            TrackScene.Run(0.5f);
            s.Body.velocity = Vector3.zero;
            s.Body.position = Quaternion.Euler(0f, trackYaw, 0f) * new Vector3(0f, 0.5f, 10f);
            Vector3 v0 = s.Body.velocity;
            Hold(key, 0.25f);
            return s.Body.velocity - v0;
        }
        Vector3 ByDrag()
        {
            var s = TrackScene.Load(TrackScene.Straight(trackYaw, -5f, 120f));
            s.Start();
            Hold(KeyCode.LeftArrow, 1.5f);
            TrackScene.Run(0.5f);
            s.Body.velocity = Vector3.zero;
            s.Body.position = Quaternion.Euler(0f, trackYaw, 0f) * new Vector3(0f, 0.5f, 10f);
            Vector3 v0 = s.Body.velocity;
            var at = new Vector2(Screen.width * 0.5f, Screen.height * 0.4f);
            InputSimulator.PointerDown(at);
            for (int i = 1; i <= 15; i++)
            {
                InputSimulator.PointerMove(at + drag * i);
                EngineLoop.RunFrame(Dt);
            }
            InputSimulator.PointerUp(at + drag * 15);
            return s.Body.velocity - v0;
        }
        Vector3 keyed = ByKey();
        Vector3 dragged = ByDrag();
        Assert.True(keyed.magnitude > 2f && dragged.magnitude > 2f, $"key {keyed}, drag {dragged}");
        AssertAngle(trackYaw + relative, TrackScene.Heading(keyed), 4f);
        AssertAngle(trackYaw + relative, TrackScene.Heading(dragged), 4f);
    }

    public static TheoryData<float, float> Impacts => new()
    {
        // Into a straight's fence with the side key held: angle of the throw off the track's direction.
        { 15f, 0f }, { 45f, 0f }, { 90f, 0f },
        // Straight into a curve at top speed with Up held: the curve's angle and radius.
        { 90f, 9f }, { -66f, 9.6f }, { 60f, 10f },
    };

    /// <summary>At the game's top speed a barrier is a wall: the ball neither climbs it nor sticks to it, and seams do not throw it up.</summary>
    [Theory]
    [MemberData(nameof(Impacts))]
    public void ABallAtTopSpeedAgainstABarrierStaysOnTheTrack(float angle, float curveRadius)
    {
        bool curve = curveRadius > 0f;
        TrackScene s;
        Vector3 exit = Vector3.zero;
        if (curve)
        {
            float a = MathF.Abs(angle) * Mathf.Deg2Rad;
            exit = new Vector3(MathF.Sign(angle) * curveRadius * (1f - MathF.Cos(a)), 0f, 20f + curveRadius * MathF.Sin(a));
            s = TrackScene.Load(
                TrackScene.Straight(0f, -5f, 25f),
                new Piece { Kind = "curve", Pos = new double[] { 0, 0, 20 } }.Set("angle", angle).Set("radius", curveRadius),
                TrackScene.At("straight", exit, angle).Set("length", 80));
        }
        else s = TrackScene.Load(TrackScene.Straight(0f, -5f, 16f), TrackScene.Straight(0f, 11f, 16f), TrackScene.Straight(0f, 27f, 100f));
        s.Start();
        float top = s.Controller.maxSpeed;
        float throwAngle = curve ? 0f : angle;
        var v = Quaternion.Euler(0f, throwAngle, 0f) * new Vector3(0f, 0f, top);
        s.Body.position = new Vector3(0f, 0.5f, 5f);
        s.Body.velocity = v;
        s.Body.angularVelocity = new Vector3(v.z, 0f, -v.x) / 0.5f;   // rolling, not sliding
        float highest = 0f, widest = 0f;
        bool passed = false;
        float trackYaw = curve ? angle : 0f;
        InputSimulator.KeyDown(curve ? KeyCode.UpArrow : KeyCode.RightArrow);
        TrackScene.Run(curve ? 2f : 1.5f, () =>
        {
            highest = MathF.Max(highest, s.Body.position.y);
            // Across the straight the ball is on (after a curve: the one that follows it).
            var local = Quaternion.Euler(0f, -trackYaw, 0f) * (s.Body.position - exit);
            if (curve && local.z > 1f) passed = true;
            if (!curve || passed) widest = MathF.Max(widest, MathF.Abs(local.x));
        });
        Assert.True(highest < 0.7f, $"the ball rose to {highest:0.00} m (its centre rolls at 0.5 m; the fence is {TrackKit.FenceHeight} m)");
        Assert.True(widest < 2.1f, $"the ball got {widest:0.00} m off the middle of a 5 m track");
        if (curve) Assert.True(passed, $"the ball never came out of the curve (at {s.Body.position})");
        else if (angle < 90f)
            Assert.True(s.Body.velocity.z > 0.5f * top * MathF.Cos(angle * Mathf.Deg2Rad), $"the fence held the ball back: {s.Body.velocity.z:0.0} m/s along the track");
    }

    static void AssertAngle(float expected, float actual, float tolerance)
        => Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, actual)) <= tolerance, $"heading {Mathf.Repeat(actual, 360f):0.0}°, expected {Mathf.Repeat(expected, 360f):0.0}° ± {tolerance}°");
}
