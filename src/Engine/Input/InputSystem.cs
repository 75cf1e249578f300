/*
 * Turns the levels raylib reports (button down, cursor here) into queued input events and applies
 * them frame by frame. EarlyUpdate drives it: when a window is ready, Poll compares the devices
 * with what was seen before and enqueues the differences, then InputState.Step applies the queue
 * and moves the axes. Simulated events go into the same queue and follow the same rules. Input
 * reaches the state through the static Current, which the constructor, EnsureInstalled and
 * EarlyUpdate set and Shutdown clears.
 */
using Raylib_cs;

namespace Rollout.Engine;

/// <summary>
/// Advances <see cref="Input"/> at the start of every frame. While a window exists it also polls the
/// mouse, keyboard and first gamepad; headless, only <see cref="InputSimulator"/> feeds it.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    internal readonly InputState state = new();
    internal static InputSystem? Current { get; private set; }

    // Last polled device state, to turn levels into edges.
    readonly bool[] polledKeys = new bool[KeyMap.Length];
    bool polledMouse;
    bool polledGamepad;
    Vector2 polledStick;
    /// <summary>
    /// True until the first poll ends. That poll sends the cursor position unconditionally and only
    /// records a held left button, so a button already down at startup gives no press.
    /// </summary>
    bool firstPoll = true;

    public override int Order => -1000;

    /// <summary>The installed input system, adding one to the frame loop if there is none.</summary>
    public static InputSystem EnsureInstalled()
    {
        var s = EngineLoop.GetSystem<InputSystem>();
        if (s is null)
        {
            s = new InputSystem();
            EngineLoop.AddSystem(s);
        }
        Current = s;
        return s;
    }

    public InputSystem() => Current = this;

    public override void EarlyUpdate()
    {
        Current = this;
        if (Raylib.IsWindowReady()) Poll();
        // Must follow Poll, so that what was just polled is visible in this same frame.
        state.Step(Time.unscaledDeltaTime);
    }

    public override void Shutdown()
    {
        // Clears only its own registration; a newer instance that has taken over stays current.
        if (Current == this) Current = null;
    }

    void Send(InputState.EventKind kind, KeyCode key = KeyCode.None, Vector2 value = default, bool flag = false)
        => state.Enqueue(new InputState.InputEvent(kind, key, 0, value, flag));

    void Poll()
    {
        var m = Raylib.GetMousePosition();
        // raylib counts y down from the top edge: with a height of 1080, a cursor at y 100 becomes
        // 980.
        var pos = new Vector2(m.X, Screen.height - m.Y);
        // raylib's first frame reports the whole cursor position as movement; start from the cursor instead.
        if (firstPoll || pos != state.Mouse.Position) Send(InputState.EventKind.PointerMove, value: pos);

        // The left button travels as finger 0, and InputState sets Mouse0 from it, which is why
        // KeyMap has no Mouse0 entry. The flag is set on release only, where it tells PointerUp to
        // take the position.
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouse != polledMouse && !firstPoll)
            Send(mouse ? InputState.EventKind.PointerDown : InputState.EventKind.PointerUp, value: pos, flag: !mouse);
        polledMouse = mouse;

        // Keys pressed and released between two polls only show in raylib's pressed queue.
        Span<int> quick = stackalloc int[16];
        // The queue is read until it returns 0 even when the buffer is full; keys past the
        // sixteenth are left out of the quick-tap check only.
        int quickCount = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (quickCount < quick.Length) quick[quickCount++] = k;

        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (code, rk, rb) = KeyMap[i];
            bool on = rb is { } b ? Raylib.IsMouseButtonDown(b) : Raylib.IsKeyDown(rk);
            if (on != polledKeys[i]) Send(on ? InputState.EventKind.KeyDown : InputState.EventKind.KeyUp, code);
            else if (!on && rb is null && quick[..quickCount].Contains((int)rk))
            {
                // InputState applies the press now and defers the release, so the game sees the
                // two in successive frames.
                Send(InputState.EventKind.KeyDown, code);
                Send(InputState.EventKind.KeyUp, code);
            }
            polledKeys[i] = on;
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) Send(InputState.EventKind.Scroll, value: new Vector2(wheel.X, wheel.Y));

        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad != polledGamepad) Send(InputState.EventKind.Gamepad, flag: pad);
        polledGamepad = pad;
        if (pad)
        {
            // raylib's stick y grows downward, hence the minus sign. The dead zone is applied
            // later, in Input.gamepadStick.
            var st = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (st != polledStick) Send(InputState.EventKind.Stick, value: st);
            polledStick = st;
            for (int i = 0; i < PadMap.Length; i++)
            {
                bool on = Raylib.IsGamepadButtonDown(0, PadMap[i]);
                var code = KeyCode.JoystickButton0 + i;
                // Compared with the state, not with a stored poll: while a pad is connected, a
                // simulated press of a button that is physically up gets released by the next
                // poll.
                if (on != state.Key(code)) Send(on ? InputState.EventKind.KeyDown : InputState.EventKind.KeyUp, code);
            }
        }
        firstPoll = false;
    }

    /// <summary>
    /// The order is the mapping: index i reports as JoystickButton0 + i, so MiddleLeft at index 6
    /// is the JoystickButton6 that Input.backButtonPressed reads.
    /// </summary>
    static readonly GamepadButton[] PadMap =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
    };

    /// <summary>
    /// polledKeys is sized from this table and matched to it by index.
    /// </summary>
    static readonly (KeyCode code, KeyboardKey key, MouseButton? button)[] KeyMap = BuildKeyMap();

    static (KeyCode, KeyboardKey, MouseButton?)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey, MouseButton?)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace, null), (KeyCode.Tab, KeyboardKey.Tab, null),
            (KeyCode.Return, KeyboardKey.Enter, null), (KeyCode.Escape, KeyboardKey.Escape, null),
            (KeyCode.Space, KeyboardKey.Space, null), (KeyCode.Delete, KeyboardKey.Delete, null),
            (KeyCode.UpArrow, KeyboardKey.Up, null), (KeyCode.DownArrow, KeyboardKey.Down, null),
            (KeyCode.RightArrow, KeyboardKey.Right, null), (KeyCode.LeftArrow, KeyboardKey.Left, null),
            (KeyCode.LeftShift, KeyboardKey.LeftShift, null), (KeyCode.RightShift, KeyboardKey.RightShift, null),
            (KeyCode.LeftControl, KeyboardKey.LeftControl, null), (KeyCode.RightControl, KeyboardKey.RightControl, null),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt, null), (KeyCode.RightAlt, KeyboardKey.RightAlt, null),
            (KeyCode.Mouse1, KeyboardKey.Null, MouseButton.Right), (KeyCode.Mouse2, KeyboardKey.Null, MouseButton.Middle),
        };
        // These loops need both enums to number each run consecutively: i = 3 pairs Alpha3 with
        // KeyboardKey.Three.
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i, null));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i, null));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i, null));
        return list.ToArray();
    }
}
