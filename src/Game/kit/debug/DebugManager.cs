using Rollout.Engine;
using Rollout.Engine.UI;

namespace VelkorAssets.DebugController;

/// <summary>
/// Keeps the debug log off in release builds until a tester holds one of its hidden <see cref="DebugHandler"/>
/// areas for <see cref="HoldDuration"/> real seconds; then the log and the on-screen console come on.
/// </summary>
public class DebugManager : Behaviour
{
    public float _holdDuration = 3f;
    public Prefab? _debugConsole;
    public bool _forceStop;

    public float HoldDuration { get => _holdDuration; set => _holdDuration = value; }
    public bool IsDebugging { get; private set; }
    /// <summary>The console made from <see cref="_debugConsole"/>, once debugging.</summary>
    public GameObject? Console { get; private set; }

    protected override void Awake()
    {
        if (_forceStop || !Application.isDevelopmentBuild)
        {
            Debug.enabled = false;
            return;
        }
        BeginDebugging();
    }

    public void BeginDebugging()
    {
        if (_debugConsole is not null && !Console.Exists())
        {
            Console = Instantiate(_debugConsole);
            DontDestroyOnLoad(Console);
        }
        Debug.enabled = true;
        IsDebugging = true;
        Debug.Log("Debugging on", this);
    }
}

/// <summary>A touch area under a <see cref="DebugManager"/>: held long enough (real time), it turns debugging on.</summary>
public class DebugHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public DebugManager? _debugManager;
    public bool _isPressed;
    public float _pressDuration;

    protected override void Awake() => _debugManager ??= GetComponentInParent<DebugManager>();

    public void OnPointerDown(PointerEventData eventData) { _isPressed = true; _pressDuration = 0f; }
    public void OnPointerUp(PointerEventData eventData) { _isPressed = false; _pressDuration = 0f; }

    protected override void Update()
    {
        if (!_isPressed || _debugManager is null) return;
        _pressDuration += Time.unscaledDeltaTime;
        if (_pressDuration >= _debugManager.HoldDuration && !_debugManager.IsDebugging) _debugManager.BeginDebugging();
    }
}

/// <summary>The on-screen debug console: the latest log lines over the game, newest at the bottom; tap × to hide.</summary>
public class DebugConsole : Behaviour
{
    public Text? Lines;
    public int MaxLines = 18;
    readonly Queue<string> lines = new();
    readonly object gate = new();
    bool dirty;

    protected override void OnEnable() => Debug.MessageLogged += Add;
    protected override void OnDisable() => Debug.MessageLogged -= Add;

    // Log lines come from background tasks too.
    void Add(LogType type, string message)
    {
        string first = message.Split('\n')[0];
        if (first.Length > 90) first = first[..90] + "…";
        string tint = type switch { LogType.Error or LogType.Exception => "#FF8080", LogType.Warning => "#FFD070", _ => "#D8E0FF" };
        lock (gate)
        {
            lines.Enqueue($"<color={tint}>{Escape(first)}</color>");
            while (lines.Count > MaxLines) lines.Dequeue();
            dirty = true;
        }
    }

    static string Escape(string s) => s.Replace("<", "‹").Replace(">", "›");

    protected override void Update()
    {
        if (Lines is null) return;
        lock (gate)
        {
            if (!dirty) return;
            dirty = false;
            Lines.text = string.Join("\n", lines);
        }
    }
}
