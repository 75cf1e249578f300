namespace Rollout.Engine;

/// <summary>
/// Feeds made-up input into the same state machine the devices feed, for tests and bots. Events take
/// effect at the start of the next frame; a press and release queued together are seen over two
/// frames. Points are screen pixels, origin bottom-left.
/// </summary>
public static class InputSimulator
{
    static InputState State => InputSystem.EnsureInstalled().state;

    static void Send(InputState.EventKind kind, KeyCode key = KeyCode.None, int finger = 0, Vector2 value = default, bool flag = false)
        => State.Enqueue(new InputState.InputEvent(kind, key, finger, value, flag));

    /// <summary>Puts a finger (0 = the mouse's left button) down at <paramref name="screenPoint"/>.</summary>
    public static void PointerDown(Vector2 screenPoint, int finger = 0)
    {
        Send(InputState.EventKind.PointerMove, finger: finger, value: screenPoint);
        Send(InputState.EventKind.PointerDown, finger: finger, value: screenPoint, flag: true);
    }

    /// <summary>Moves a finger (or the hovering mouse, finger 0) to <paramref name="screenPoint"/>.</summary>
    public static void PointerMove(Vector2 screenPoint, int finger = 0)
        => Send(InputState.EventKind.PointerMove, finger: finger, value: screenPoint);

    /// <summary>Lifts a finger where it is.</summary>
    public static void PointerUp(int finger = 0) => Send(InputState.EventKind.PointerUp, finger: finger);

    /// <summary>Lifts a finger at <paramref name="screenPoint"/>.</summary>
    public static void PointerUp(Vector2 screenPoint, int finger = 0)
        => Send(InputState.EventKind.PointerUp, finger: finger, value: screenPoint, flag: true);

    /// <summary>A tap: down now, up in the following frame.</summary>
    public static void Click(Vector2 screenPoint, int finger = 0)
    {
        PointerDown(screenPoint, finger);
        PointerUp(screenPoint, finger);
    }

    public static void KeyDown(KeyCode key) => Send(InputState.EventKind.KeyDown, key);
    public static void KeyUp(KeyCode key) => Send(InputState.EventKind.KeyUp, key);

    /// <summary>Down now, up in the following frame.</summary>
    public static void KeyPress(KeyCode key) { KeyDown(key); KeyUp(key); }

    public static void Scroll(Vector2 delta) => Send(InputState.EventKind.Scroll, value: delta);

    public static void SetGamepadConnected(bool connected) => Send(InputState.EventKind.Gamepad, flag: connected);

    /// <summary>The left stick, x right and y up, -1..1.</summary>
    public static void SetGamepadStick(Vector2 stick) => Send(InputState.EventKind.Stick, value: stick);
}
