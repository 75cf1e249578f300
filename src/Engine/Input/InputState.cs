namespace Rollout.Engine;

/// <summary>
/// The state machine behind <see cref="Input"/>. Devices and the simulator only queue events; each
/// frame applies them in order. A key or finger changes at most once per frame: a press and release
/// queued in one frame are seen as a press in this frame and a release in the next.
/// </summary>
internal sealed class InputState
{
    internal enum EventKind { KeyDown, KeyUp, PointerDown, PointerUp, PointerMove, Scroll, Gamepad, Stick }

    internal readonly struct InputEvent(EventKind kind, KeyCode key, int finger, Vector2 value, bool flag = false)
    {
        public readonly EventKind Kind = kind;
        public readonly KeyCode Key = key;
        public readonly int Finger = finger;
        public readonly Vector2 Value = value;
        public readonly bool Flag = flag;
    }

    internal sealed class Finger
    {
        public int Id;
        public bool Held;
        public bool HasPosition;
        public Vector2 Position, Previous;
        public int BeganFrame = -10, EndedFrame = -10;
        public long Order;
        public int TapCount;
        public float LastTapTime = -10f;
    }

    static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    readonly bool[] down = new bool[KeyCount];
    readonly int[] downFrame = new int[KeyCount];
    readonly int[] upFrame = new int[KeyCount];
    readonly List<InputEvent> queue = new();
    readonly List<InputEvent> deferred = new();
    readonly List<InputEvent> batch = new();
    readonly HashSet<int> changedKeys = new();
    readonly HashSet<int> changedFingers = new();
    internal readonly List<Finger> fingers = new();
    long fingerOrder;

    internal int frame;
    internal Vector2 scroll, pendingScroll;
    internal bool gamepadConnected;
    internal Vector2 stick;
    internal float dt;

    internal readonly AxisState horizontal = new(), vertical = new();

    public InputState()
    {
        Array.Fill(downFrame, -10);
        Array.Fill(upFrame, -10);
        fingers.Add(new Finger { Id = 0 });
    }

    public void Enqueue(InputEvent e) { lock (queue) queue.Add(e); }

    /// <summary>Applies this frame's events and advances the axes by <paramref name="unscaledDt"/>.</summary>
    public void Step(float unscaledDt)
    {
        frame++;
        dt = unscaledDt;
        foreach (var f in fingers) f.Previous = f.Position;
        changedKeys.Clear();
        changedFingers.Clear();
        deferred.Clear();
        batch.Clear();
        lock (queue) { batch.AddRange(queue); queue.Clear(); }
        foreach (var e in batch) Apply(e);
        if (deferred.Count > 0) lock (queue) queue.InsertRange(0, deferred);
        scroll = pendingScroll;
        pendingScroll = Vector2.zero;
        for (int i = fingers.Count - 1; i > 0; i--)
            if (!fingers[i].Held && fingers[i].EndedFrame != frame) fingers.RemoveAt(i);
        horizontal.Step(RawKeys(KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A), unscaledDt);
        vertical.Step(RawKeys(KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S), unscaledDt);
    }

    void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.KeyDown:
            case EventKind.KeyUp:
            {
                int k = (int)e.Key;
                if (k <= 0 || k >= KeyCount) return;
                if (WaitsForNextFrame(e, changedKeys.Contains(k))) return;
                bool want = e.Kind == EventKind.KeyDown;
                if (down[k] == want) return;
                down[k] = want;
                if (want) downFrame[k] = frame; else upFrame[k] = frame;
                changedKeys.Add(k);
                return;
            }
            case EventKind.PointerMove:
            {
                var f = GetFinger(e.Finger, create: e.Finger == 0);
                if (f is null) return;
                // A move after this frame's release belongs to the next frame, so the release keeps its point.
                if (WaitsForNextFrame(e, changedFingers.Contains(e.Finger) && !f.Held)) return;
                if (!f.HasPosition) { f.Previous = e.Value; f.HasPosition = true; }
                f.Position = e.Value;
                return;
            }
            case EventKind.PointerDown:
            {
                if (WaitsForNextFrame(e, changedFingers.Contains(e.Finger))) return;
                var f = GetFinger(e.Finger, create: true)!;
                if (f.Held) return;
                // A finger lands where it lands: no movement is reported for the jump to the press point.
                if (!f.HasPosition || e.Flag || e.Finger != 0) f.Previous = e.Value;
                f.HasPosition = true;
                f.Position = e.Value;
                f.Held = true;
                f.BeganFrame = frame;
                f.Order = ++fingerOrder;
                float now = Time.unscaledTime;
                f.TapCount = now - f.LastTapTime < 0.3f ? f.TapCount + 1 : 1;
                f.LastTapTime = now;
                changedFingers.Add(e.Finger);
                if (e.Finger == 0) SetMouseKey(true);
                return;
            }
            case EventKind.PointerUp:
            {
                if (WaitsForNextFrame(e, changedFingers.Contains(e.Finger))) return;
                var f = GetFinger(e.Finger, create: false);
                if (f is null || !f.Held) return;
                if (e.Flag) f.Position = e.Value;
                f.Held = false;
                f.EndedFrame = frame;
                changedFingers.Add(e.Finger);
                if (e.Finger == 0) SetMouseKey(false);
                return;
            }
            case EventKind.Scroll:
                pendingScroll += e.Value;
                return;
            case EventKind.Gamepad:
                gamepadConnected = e.Flag;
                if (!e.Flag) stick = Vector2.zero;
                return;
            case EventKind.Stick:
                stick = Vector2.ClampMagnitude(e.Value, 1f);
                return;
        }
    }

    // Keeps an event for the next frame when its key or finger already changed in this one, or when an
    // earlier event of the same key or finger is already waiting (order is kept).
    bool WaitsForNextFrame(InputEvent e, bool changedThisFrame)
    {
        bool wait = changedThisFrame;
        if (!wait)
            foreach (var d in deferred)
                if (SameSubject(d, e)) { wait = true; break; }
        if (wait) deferred.Add(e);
        return wait;
    }

    static bool SameSubject(InputEvent a, InputEvent b)
    {
        bool aKey = a.Kind is EventKind.KeyDown or EventKind.KeyUp, bKey = b.Kind is EventKind.KeyDown or EventKind.KeyUp;
        if (aKey && bKey) return a.Key == b.Key;
        bool aPtr = a.Kind is EventKind.PointerDown or EventKind.PointerUp or EventKind.PointerMove;
        bool bPtr = b.Kind is EventKind.PointerDown or EventKind.PointerUp or EventKind.PointerMove;
        return aPtr && bPtr && a.Finger == b.Finger;
    }

    void SetMouseKey(bool on)
    {
        int k = (int)KeyCode.Mouse0;
        down[k] = on;
        if (on) downFrame[k] = frame; else upFrame[k] = frame;
    }

    Finger? GetFinger(int id, bool create)
    {
        foreach (var f in fingers) if (f.Id == id) return f;
        if (!create) return null;
        var n = new Finger { Id = id };
        fingers.Add(n);
        return n;
    }

    internal Finger Mouse => fingers[0];

    float RawKeys(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
        => (Key(pos1) || Key(pos2) ? 1f : 0f) - (Key(neg1) || Key(neg2) ? 1f : 0f);

    public bool Key(KeyCode k) => (uint)k < (uint)KeyCount && down[(int)k];
    public bool KeyDown(KeyCode k) => (uint)k < (uint)KeyCount && downFrame[(int)k] == frame;
    public bool KeyUp(KeyCode k) => (uint)k < (uint)KeyCount && upFrame[(int)k] == frame;

    internal bool AnyKey()
    {
        for (int i = 1; i < KeyCount; i++) if (down[i]) return true;
        return false;
    }

    internal bool AnyKeyDown()
    {
        for (int i = 1; i < KeyCount; i++) if (downFrame[i] == frame) return true;
        return false;
    }
}

/// <summary>
/// A smoothed digital axis: moves toward the pressed direction at <see cref="Sensitivity"/> units per
/// second, falls back to zero at <see cref="Gravity"/>, and snaps to zero first when the opposite
/// direction is pressed.
/// </summary>
internal sealed class AxisState
{
    public const float Sensitivity = 3f, Gravity = 3f;
    public float Value;
    public float Raw;

    public void Step(float raw, float dt)
    {
        Raw = raw;
        if (raw != 0f)
        {
            if (Value != 0f && MathF.Sign(Value) != MathF.Sign(raw)) Value = 0f;
            Value = Mathf.MoveTowards(Value, raw, Sensitivity * dt);
        }
        else Value = Mathf.MoveTowards(Value, 0f, Gravity * dt);
    }
}
