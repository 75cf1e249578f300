using Raylib_cs;

namespace Rollout.Engine.Hosting;

/// <summary>
/// The desktop window's own settings, kept in prefs between launches: the windowed size and position and
/// whether it fills the monitor. F11 and Alt+Enter switch full screen, as do writes to <see cref="Screen.fullScreen"/>.
/// </summary>
public static class WindowPrefs
{
    public const string WidthKey = "Window Width", HeightKey = "Window Height", XKey = "Window X", YKey = "Window Y",
        FullscreenKey = "Window Fullscreen";
    /// <summary>Stored sizes outside this range are ignored (a damaged or hand-edited file).</summary>
    public const int MinSize = 160, MaxSize = 16384;

    public static (int width, int height) StoredSize(int width, int height)
    {
        int w = Prefs.GetInt(WidthKey, width), h = Prefs.GetInt(HeightKey, height);
        if (w < MinSize || w > MaxSize || h < MinSize || h > MaxSize)
        {
            if (Prefs.HasKey(WidthKey)) Debug.Notice($"window: the stored size {w}×{h} is out of range; using {width}×{height}");
            return (width, height);
        }
        return (w, h);
    }

    public static bool StoredFullscreen => Prefs.GetInt(FullscreenKey, 0) != 0;

    internal static void RestorePosition()
    {
        if (!Prefs.HasKey(XKey) || !Prefs.HasKey(YKey)) return;
        int x = Prefs.GetInt(XKey, 0), y = Prefs.GetInt(YKey, 0);
        // Only onto a monitor that is there now: a window placed on an unplugged screen could not be found.
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (x < -Raylib.GetScreenWidth() / 2 || y < 0 || x > mw - 40 || y > mh - 40)) return;
        Raylib.SetWindowPosition(x, y);
    }

    /// <summary>Once a frame: the shortcuts, the game's requests, and the windowed geometry into prefs.</summary>
    internal static void Apply(WindowHost.HostState state)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            Screen.fullScreen = !Screen.fullScreen;
        if (Screen.fullScreen != state.Fullscreen)
        {
            SetFullscreen(state, Screen.fullScreen);
            if (state.Remember) Prefs.SetInt(FullscreenKey, state.Fullscreen ? 1 : 0);
        }
        if (Screen.requestedSize is { } size)
        {
            Screen.requestedSize = null;
            if (!state.Fullscreen) Raylib.SetWindowSize(Math.Clamp(size.width, MinSize, MaxSize), Math.Clamp(size.height, MinSize, MaxSize));
        }
        if (state.Remember && !state.Fullscreen) Store(state);
    }

    /// <summary>
    /// Borderless full screen done by hand (no border, the monitor's size at its origin; back to the kept
    /// windowed rectangle): the library's own toggles do not resize the window on every X server.
    /// </summary>
    static void SetFullscreen(WindowHost.HostState state, bool on)
    {
        if (on)
        {
            var p = Raylib.GetWindowPosition();
            state.Windowed = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowPosition(0, 0);
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            var (x, y, w, h) = state.Windowed ?? (40, 40, StoredSize(540, 960).width, StoredSize(540, 960).height);
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(x, y);
        }
        state.Fullscreen = on;
    }

    internal static void Store(WindowHost.HostState state)
    {
        if (state.Fullscreen) return;   // the windowed geometry is what comes back
        if (state.KeepSize)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w >= MinSize && h >= MinSize)
            {
                if (Prefs.GetInt(WidthKey, 0) != w) Prefs.SetInt(WidthKey, w);
                if (Prefs.GetInt(HeightKey, 0) != h) Prefs.SetInt(HeightKey, h);
            }
        }
        var p = Raylib.GetWindowPosition();
        int x = (int)p.X, y = (int)p.Y;
        if (Prefs.GetInt(XKey, int.MinValue) != x) Prefs.SetInt(XKey, x);
        if (Prefs.GetInt(YKey, int.MinValue) != y) Prefs.SetInt(YKey, y);
    }
}
