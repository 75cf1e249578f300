/*
 * Drives Input through InputSimulator and checks the axis, pointer, touch and key values a game
 * would read. Simulated events are queued first and show up in Input once a frame has run, so the
 * tests follow the pattern of simulate, step, then read. The constructors install the input system
 * beforehand, since without it the readings stay idle. The Input alias is needed because this
 * namespace also ends in Input and would otherwise hide the class.
 */
using Xunit;

namespace Rollout.Engine.Tests.Input;

using Input = Rollout.Engine.Input;

public sealed class AxisTests : EngineTest
{
    public AxisTests() => InputSystem.EnsureInstalled();

    /// <summary>
    /// Steps the given number of 0.02 s frames and samples the smoothed axis after each one, so
    /// values[0] already includes one step of movement.
    /// </summary>
    static float[] Run(int frames, string axis = "Horizontal")
    {
        var values = new float[frames];
        for (int i = 0; i < frames; i++) { Frame(0.02f); values[i] = Input.GetAxis(axis); }
        return values;
    }

    static void AssertSeries(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        // Compares to 4 decimals, because repeated float steps of 0.06 do not add up exactly.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 4);
    }

    [Fact]
    public void Rises_by_sensitivity_falls_by_gravity_and_clamps()
    {
        InputSimulator.KeyDown(KeyCode.RightArrow);
        var rising = Run(18);
        // 3 units per second at 0.02 s: 0.06 a frame, reaching 1 on the 17th frame and staying there.
        AssertSeries(Enumerable.Range(1, 18).Select(i => MathF.Min(1f, 0.06f * i)).ToArray(), rising);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));

        InputSimulator.KeyUp(KeyCode.RightArrow);
        // Release falls at the same 3 units per second: 1 - 0.06 = 0.94 after one frame, while the
        // raw axis is back at 0 at once.
        AssertSeries(new[] { 0.94f, 0.88f, 0.82f }, Run(3));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Reversing_snaps_to_zero_first()
    {
        InputSimulator.KeyDown(KeyCode.D);
        Run(5);                                   // 0.30
        InputSimulator.KeyUp(KeyCode.D);
        InputSimulator.KeyDown(KeyCode.A);
        // Without the snap the first value would be 0.30 - 0.06 = 0.24. Starting again from zero
        // gives -0.06 instead.
        AssertSeries(new[] { -0.06f, -0.12f }, Run(2));
    }

    [Fact]
    public void Opposite_keys_cancel_and_vertical_reads_w_and_s()
    {
        InputSimulator.KeyDown(KeyCode.LeftArrow);
        InputSimulator.KeyDown(KeyCode.RightArrow);
        InputSimulator.KeyDown(KeyCode.W);
        Frame();
        // Both keys are held, so their pulls of -1 and +1 sum to 0 and the axis never leaves rest.
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0.06f, Input.GetAxis("Vertical"), 4);
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void The_gamepad_stick_wins_when_pushed_further_and_has_a_dead_zone()
    {
        InputSimulator.SetGamepadConnected(true);
        // The stick is only about 0.14 from its centre, which falls inside the dead zone and reads
        // as 0.
        InputSimulator.SetGamepadStick(new Vector2(0.1f, 0.1f));
        Frame();
        Assert.True(Input.gamepadConnected);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        InputSimulator.SetGamepadStick(new Vector2(-0.7f, 0.4f));
        InputSimulator.KeyDown(KeyCode.RightArrow);
        Frame();
        // The key has ramped to just 0.06 in its first frame, so the stick's 0.7 is the larger
        // push and sets the axis.
        Assert.Equal(-0.7f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0.4f, Input.GetAxis("Vertical"), 4);
        InputSimulator.SetGamepadConnected(false);
        Frame();
        // Two frames of 0.06 make 0.12: the key's ramp kept advancing while the stick was winning,
        // and shows as soon as the gamepad is gone.
        Assert.Equal(0.12f, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Mouse_axes_are_scaled_movement_and_unknown_axes_read_zero()
    {
        InputSimulator.PointerMove(new Vector2(100, 100));
        Frame();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));   // the first position is no movement
        InputSimulator.PointerMove(new Vector2(130, 90));
        Frame();
        // Movement is scaled by 0.1: 30 to the right gives 3, and 10 down in y gives -1.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0f, Input.GetAxis("Jump"));
    }
}

/// <summary>
/// Covers the per-frame edges of touches, mouse buttons and keys: states such as Began, down and up
/// last a single frame and must not be lost when events arrive close together.
/// </summary>
public sealed class PointerAndKeyTests : EngineTest
{
    public PointerAndKeyTests() => InputSystem.EnsureInstalled();

    [Fact]
    public void A_touch_goes_through_began_moved_stationary_ended()
    {
        var phases = new List<string>();
        // Writes the first touch as phase@position and d followed by the delta, or "none", so that
        // a whole gesture can be compared as one list.
        void Record()
        {
            if (Input.touchCount == 0) { phases.Add("none"); return; }
            var t = Input.GetTouch(0);
            phases.Add($"{t.phase}@{t.position.x:0},{t.position.y:0}d{t.deltaPosition.x:0},{t.deltaPosition.y:0}");
        }
        InputSimulator.PointerMove(new Vector2(5, 5));
        Frame(); Record();
        InputSimulator.PointerDown(new Vector2(50, 60));
        Frame(); Record();
        InputSimulator.PointerMove(new Vector2(55, 70));
        Frame(); Record();
        // No event was sent before this frame, so the touch stays at 55,70 and turns Stationary
        // with a zero delta.
        Frame(); Record();
        InputSimulator.PointerUp(new Vector2(58, 70));
        // The release moves from 55 to 58, so the Ended frame still carries a delta of 3. The
        // touch is gone one frame later.
        Frame(); Record();
        Frame(); Record();
        Assert.Equal(new[] { "none", "Began@50,60d0,0", "Moved@55,70d5,10", "Stationary@55,70d0,0", "Ended@58,70d3,0", "none" }, phases);
    }

    [Fact]
    public void Press_and_release_in_one_frame_are_seen_over_two_frames()
    {
        var seen = new List<string>();
        // Press and release are both queued before the first frame. Frame one reports only the
        // press and frame two the release, so code polling once a frame sees both.
        InputSimulator.Click(new Vector2(10, 10));
        InputSimulator.KeyPress(KeyCode.Space);
        for (int i = 0; i < 3; i++)
        {
            Frame();
            seen.Add($"{Input.GetMouseButtonDown(0)}/{Input.GetMouseButton(0)}/{Input.GetMouseButtonUp(0)} {Input.GetKeyDown(KeyCode.Space)}/{Input.GetKey(KeyCode.Space)}/{Input.GetKeyUp(KeyCode.Space)}");
        }
        Assert.Equal(new[] { "True/True/False True/True/False", "False/False/True False/False/True", "False/False/False False/False/False" }, seen);
    }

    [Fact]
    public void Escape_is_the_back_button_for_one_frame()
    {
        InputSimulator.KeyDown(KeyCode.Escape);
        Frame();
        Assert.True(Input.backButtonPressed);
        // The key is still held in this second frame, which shows that the back button follows the
        // press and not the held state.
        Frame();
        Assert.False(Input.backButtonPressed);
        Assert.True(Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void Only_the_first_finger_counts_unless_multi_touch_is_on()
    {
        InputSimulator.PointerDown(new Vector2(10, 10), finger: 0);
        InputSimulator.PointerDown(new Vector2(200, 200), finger: 1);
        Frame();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(0, Input.GetTouch(0).fingerId);
        // Takes effect without another frame: the second finger was tracked all along and was only
        // left out of the count.
        Input.multiTouchEnabled = true;
        try
        {
            Assert.Equal(2, Input.touchCount);
            Assert.Equal(new Vector2(200, 200), Input.GetTouch(1).position);
        }
        finally { Input.multiTouchEnabled = false; }
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(3));
    }

    [Fact]
    public void With_no_input_system_everything_reads_idle()
    {
        // Removes the input system that the constructor installed; reads must then fall back to
        // idle values and not throw.
        EngineLoop.Reset();
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(Vector2.zero, Input.mousePosition);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }
}
