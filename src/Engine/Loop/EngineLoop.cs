namespace Rollout.Engine;

public sealed class EngineOptions
{
    /// <summary>Where prefs, logs and analytics live. Null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public bool Development { get; init; }
    public bool Headless { get; init; } = true;
    /// <summary>Folder that holds the game's data files; defaults to "assets" beside the binaries.</summary>
    public string? AssetsDir { get; init; }
}

/// <summary>Stopwatch ticks spent in each part of one frame (see <see cref="EngineLoop.LastPhases"/>).</summary>
public readonly record struct FramePhases(long Early, long Fixed, long Update, long PreRender, long Render, long End);

/// <summary>
/// The frame loop. One frame: clock → early systems → scene loads → fixed steps (Start, FixedUpdate,
/// physics, physics waits) → Start → Update → routines and delayed calls → after-update systems (tweens) →
/// LateUpdate → pre-render →
/// render → end-of-frame routines → destruction → prefs flush → end systems.
/// </summary>
public static class EngineLoop
{
    static readonly List<EngineSystem> systems = new();
    static EngineSystem[] systemArray = Array.Empty<EngineSystem>();
    static bool renderEnabled;

    public static bool Initialized { get; private set; }
    public static EngineOptions Options { get; private set; } = new();
    /// <summary>Set from signal handlers on other threads; the frame loop reads it every frame.</summary>
    public static bool QuitRequested { get => quitRequested; internal set => quitRequested = value; }
    static volatile bool quitRequested;
    public static bool IsPaused { get; private set; }
    /// <summary>The scene that was active when the engine shut down.</summary>
    public static string LastSceneName { get; private set; } = "";

    public static void Initialize(EngineOptions options)
    {
        if (Initialized) Shutdown();
        Options = options;
        Application.Configure(options);
        Debug.Configure(options);
        Resources.Configure(options.AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        Prefs.Open(options.DataDir);
        Lifecycle.WarmPools();
        Initialized = true;
    }

    public static void AddSystem(EngineSystem s)
    {
        if (systems.Contains(s)) return;
        systems.Add(s);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        systemArray = systems.ToArray();
    }

    public static void RemoveSystem(EngineSystem s)
    {
        if (systems.Remove(s)) systemArray = systems.ToArray();
    }

    public static T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systemArray) if (s is T t) return t;
        return null;
    }

    /// <summary>The windowed host turns drawing on; the headless host never does.</summary>
    public static void EnableRendering(bool on) => renderEnabled = on;

    /// <summary>
    /// Where the last frame's time went, in stopwatch ticks (<see cref="System.Diagnostics.Stopwatch.Frequency"/>
    /// a second), for benches: early systems and scene loads, fixed steps, updates, pre-render, render (swap
    /// included, when the window's end bracket presents in it) and the end of the frame.
    /// </summary>
    public static FramePhases LastPhases { get; private set; }

    public static void RunFrame(float realDelta)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Time.frameStartTicks = t0;
        Time.BeginFrame(realDelta);
        var sys = systemArray;
        for (int i = 0; i < sys.Length; i++) Guard(sys[i], 0);

        SceneManager.ProcessOperations();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        int steps = 0;
        double target = Time.gameTime + 1e-9;
        while (Time.fixedTimeD + Time.fixedDeltaTime <= target)
        {
            if (steps++ >= Time.maximumFixedStepsPerFrame)
            {
                Time.fixedTimeD = Time.gameTime;   // drop the backlog rather than spiral
                break;
            }
            Time.fixedTimeD += Time.fixedDeltaTime;
            Time.inFixedStep = true;
            try
            {
                Lifecycle.RunStarts();
                Lifecycle.FixedUpdates.Run();
                for (int i = 0; i < sys.Length; i++) Guard(sys[i], 1);
                Coroutines.RunFixedWaits();
            }
            finally { Time.inFixedStep = false; }
        }

        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Lifecycle.RunStarts();
        Lifecycle.Updates.Run();
        Coroutines.RunFrameWaits();
        Invokes.Run();
        for (int i = 0; i < sys.Length; i++) Guard(sys[i], 5);
        Lifecycle.LateUpdates.Run();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < sys.Length; i++) Guard(sys[i], 2);
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (renderEnabled)
            for (int i = 0; i < sys.Length; i++) Guard(sys[i], 3);
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        Coroutines.RunEndOfFrame();
        Lifecycle.ProcessDestroys();
        Prefs.FlushIfDirty();
        for (int i = 0; i < sys.Length; i++) Guard(sys[i], 4);
        long t6 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastPhases = new FramePhases(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4, t6 - t5);
    }

    static void Guard(EngineSystem s, int hook)
    {
        try
        {
            switch (hook)
            {
                case 0: s.EarlyUpdate(); break;
                case 1: s.FixedStep(); break;
                case 2: s.PreRender(); break;
                case 3: s.Render(); break;
                case 5: s.AfterUpdate(); break;
                default: s.EndFrame(); break;
            }
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Tells every active behaviour the application lost (true) or regained (false) the foreground.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in ActiveBehaviours())
        {
            try { b.OnApplicationPause(paused); } catch (Exception e) { Debug.LogException(e, b); }
            try { b.OnApplicationFocus(!paused); } catch (Exception e) { Debug.LogException(e, b); }
        }
        if (paused) Prefs.Save();
        try { ApplicationPaused?.Invoke(paused); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Raised by <see cref="SetPaused"/> after the behaviours heard it (the window lost or regained focus).</summary>
    public static event Action<bool>? ApplicationPaused;

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Quit: tells behaviours, flushes prefs and stops the systems.</summary>
    public static void Shutdown()
    {
        if (!Initialized) return;
        foreach (var b in ActiveBehaviours())
        {
            try { b.OnApplicationQuit(); } catch (Exception e) { Debug.LogException(e, b); }
        }
        LastSceneName = SceneManager.GetActiveScene().name;
        // Every object gets its OnDisable and OnDestroy, which may still save progress.
        SceneManager.DestroyAll();
        Prefs.SaveOnQuit();
        foreach (var s in systemArray)
        {
            try { s.Shutdown(); } catch (Exception e) { Debug.LogException(e); }
        }
        Debug.Close();
        Initialized = false;
    }

    static List<Behaviour> ActiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var go in SceneManager.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is Behaviour b && b.isEnabledNow) list.Add(b);
        }
        return list;
    }

    /// <summary>Forgets every object, scene, system and setting; tests start from here.</summary>
    public static void Reset()
    {
        foreach (var s in systemArray)
        {
            try { s.Shutdown(); } catch (Exception e) { Debug.LogException(e); }
        }
        systems.Clear();
        systemArray = Array.Empty<EngineSystem>();
        renderEnabled = false;
        SceneManager.Reset();
        Lifecycle.Reset();
        Coroutines.Reset();
        Invokes.Reset();
        Time.Reset();
        Prefs.Close();
        Debug.Close();
        Debug.ResetListeners();
        Resources.Reset();
        Screen.Reset();
        QuitRequested = false;
        IsPaused = false;
        ApplicationPaused = null;
        Input.blocked = false;
        Initialized = false;
        Options = new EngineOptions();
    }
}
