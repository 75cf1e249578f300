namespace Rollout.Engine;

/// <summary>Keys, mouse buttons and gamepad buttons the game can ask about.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    UpArrow, DownArrow, RightArrow, LeftArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Mouse0, Mouse1, Mouse2,
    /// <summary>Gamepad: bottom face button (0), right (1), left (2), top (3), left and right bumpers (4, 5),
    /// back (6), start (7), left and right stick presses (8, 9).</summary>
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4,
    JoystickButton5, JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen (the mouse's left button is finger 0).</summary>
public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin at the bottom-left corner.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame; zero in the frame the touch began.</summary>
    public Vector2 deltaPosition;
    public float deltaTime;
    public TouchPhase phase;
    public int tapCount;
}
