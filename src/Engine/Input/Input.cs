namespace Rollout.Engine;

/// <summary>
/// Keyboard, pointer and gamepad state for this frame. The mouse is the first touch (finger 0).
/// Screen positions are in pixels with the origin at the bottom-left corner and y growing upward,
/// the same space the UI's hit tests use. With no <see cref="InputSystem"/> installed every query
/// reads as idle.
/// </summary>
public static class Input
{
    /// <summary>Pixels of mouse movement per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public const float MouseAxisScale = 0.1f;
    /// <summary>Stick values below this magnitude read as zero.</summary>
    public const float StickDeadZone = 0.19f;

    static InputState? State => blocked ? null : InputSystem.Current?.state;

    /// <summary>While set (a full-screen ad or dialog is up) every query reads as idle.</summary>
    internal static bool blocked;

    /// <summary>True while the game's input is held back by a full-screen ad or dialog.</summary>
    public static bool isBlocked => blocked;

    /// <summary>When off (the default), only the first finger down is reported.</summary>
    public static bool multiTouchEnabled { get; set; }

    // --- pointer -----------------------------------------------------------------------------------

    public static Vector2 mousePosition => State?.Mouse.Position ?? Vector2.zero;
    public static bool mousePresent => true;
    /// <summary>Mouse movement since the previous frame in pixels (zero on the first frame).</summary>
    public static Vector2 mouseDelta
    {
        get { var s = State; return s is null ? Vector2.zero : s.Mouse.Position - s.Mouse.Previous; }
    }
    public static Vector2 mouseScrollDelta => State?.scroll ?? Vector2.zero;

    public static bool GetMouseButton(int button) => State?.Key(MouseKey(button)) ?? false;
    public static bool GetMouseButtonDown(int button) => State?.KeyDown(MouseKey(button)) ?? false;
    public static bool GetMouseButtonUp(int button) => State?.KeyUp(MouseKey(button)) ?? false;

    static KeyCode MouseKey(int button) => button switch { 0 => KeyCode.Mouse0, 1 => KeyCode.Mouse1, 2 => KeyCode.Mouse2, _ => KeyCode.None };

    public static int touchCount
    {
        get
        {
            var s = State;
            if (s is null) return 0;
            int n = 0;
            foreach (var f in s.fingers)
                if (IsTouching(s, f)) n++;
            return multiTouchEnabled ? n : Math.Min(n, 1);
        }
    }

    public static bool touchSupported => true;

    /// <summary>The touch at <paramref name="index"/>, ordered by when the fingers went down.</summary>
    public static Touch GetTouch(int index)
    {
        var s = State;
        if (s is null || index < 0 || index >= touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"there is no touch {index} (touchCount is {touchCount})");
        // The index-th touching finger by press order (few fingers: a selection loop, no allocation).
        InputState.Finger? pick = null;
        long after = long.MinValue;
        for (int k = 0; k <= index; k++)
        {
            pick = null;
            foreach (var f in s.fingers)
                if (IsTouching(s, f) && f.Order > after && (pick is null || f.Order < pick.Order)) pick = f;
            after = pick!.Order;
        }
        var p = pick!;
        TouchPhase phase = p.BeganFrame == s.frame ? TouchPhase.Began
            : p.EndedFrame == s.frame ? TouchPhase.Ended
            : p.Position != p.Previous ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch
        {
            fingerId = p.Id,
            position = p.Position,
            deltaPosition = phase == TouchPhase.Began ? Vector2.zero : p.Position - p.Previous,
            deltaTime = s.dt,
            phase = phase,
            tapCount = p.TapCount,
        };
    }

    public static Touch[] touches
    {
        get
        {
            int n = touchCount;
            var list = new Touch[n];
            for (int i = 0; i < n; i++) list[i] = GetTouch(i);
            return list;
        }
    }

    static bool IsTouching(InputState s, InputState.Finger f) => f.Held || f.EndedFrame == s.frame;

    // --- keys --------------------------------------------------------------------------------------

    public static bool GetKey(KeyCode key) => State?.Key(key) ?? false;
    public static bool GetKeyDown(KeyCode key) => State?.KeyDown(key) ?? false;
    public static bool GetKeyUp(KeyCode key) => State?.KeyUp(key) ?? false;
    public static bool anyKey => State?.AnyKey() ?? false;
    public static bool anyKeyDown => State?.AnyKeyDown() ?? false;

    /// <summary>The device's back button: Esc on the keyboard or the gamepad's back button, this frame.</summary>
    public static bool backButtonPressed => GetKeyDown(KeyCode.Escape) || GetKeyDown(KeyCode.JoystickButton6);

    // --- gamepad -----------------------------------------------------------------------------------

    public static bool gamepadConnected => State?.gamepadConnected ?? false;

    /// <summary>The left stick, x right and y up, with the dead zone applied.</summary>
    public static Vector2 gamepadStick
    {
        get
        {
            var s = State;
            if (s is null || !s.gamepadConnected) return Vector2.zero;
            return s.stick.magnitude < StickDeadZone ? Vector2.zero : s.stick;
        }
    }

    // --- axes --------------------------------------------------------------------------------------

    /// <summary>
    /// "Horizontal" and "Vertical": arrows and WASD smoothed (sensitivity 3, gravity 3 per second of
    /// real time, snapping to zero on reversal), or the gamepad stick when it is pushed further.
    /// "Mouse X" and "Mouse Y": the mouse movement of this frame times <see cref="MouseAxisScale"/>.
    /// "Mouse ScrollWheel": the wheel's vertical movement times the same scale. Unknown names read 0
    /// and are reported once.
    /// </summary>
    public static float GetAxis(string axisName) => Axis(axisName, raw: false);

    /// <summary>Like <see cref="GetAxis"/> with no smoothing: keys give -1, 0 or 1.</summary>
    public static float GetAxisRaw(string axisName) => Axis(axisName, raw: true);

    static readonly HashSet<string> reportedAxes = new();

    static float Axis(string name, bool raw)
    {
        var s = State;
        switch (name)
        {
            case "Horizontal":
            case "Vertical":
            {
                if (s is null) return 0f;
                var a = name == "Horizontal" ? s.horizontal : s.vertical;
                float keys = raw ? a.Raw : a.Value;
                Vector2 st = gamepadStick;
                float pad = name == "Horizontal" ? st.x : st.y;
                return MathF.Abs(pad) > MathF.Abs(keys) ? Mathf.Clamp(pad, -1f, 1f) : keys;
            }
            case "Mouse X": return mouseDelta.x * MouseAxisScale;
            case "Mouse Y": return mouseDelta.y * MouseAxisScale;
            case "Mouse ScrollWheel": return mouseScrollDelta.y * MouseAxisScale;
            default:
                lock (reportedAxes)
                    if (reportedAxes.Add(name ?? "")) Debug.LogWarning($"Input: there is no axis named '{name}'; it reads 0");
                return 0f;
        }
    }

    /// <summary>Forgets the smoothed axis values (as on losing focus).</summary>
    public static void ResetInputAxes()
    {
        var s = State;
        if (s is null) return;
        s.horizontal.Value = 0f;
        s.vertical.Value = 0f;
    }
}
