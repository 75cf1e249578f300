using Raylib_cs;

namespace Rollout.Engine.Hosting;

/// <summary>
/// Runs the frame loop in a resizable desktop window. Losing focus pauses the application
/// (OnApplicationPause(true)); regaining it resumes. Esc belongs to the game (back/pause), not to
/// closing the window.
/// A finished frame is flushed to the rasteriser at its end and swapped onto the screen only when the
/// next frame begins to draw: the software rasteriser's threads fill it in while the next frame's game
/// update runs, instead of the drawing thread waiting for them at the swap.
/// </summary>
public static class WindowHost
{
    sealed class FrameBracket(bool begin, HostState state) : EngineSystem
    {
        public override int Order => begin ? int.MinValue : int.MaxValue;

        public override void EarlyUpdate()
        {
            if (!begin) return;
            WindowPrefs.Apply(state);
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool focused = Raylib.IsWindowFocused();
            if (focused != state.Focused)
            {
                state.Focused = focused;
                EngineLoop.SetPaused(!focused);
            }
        }

        public override void Render()
        {
            if (begin)
            {
                if (state.PresentPending) Present(state);
                Raylib.BeginDrawing();
                // A camera that clears draws over all of it; a second full clear is paid per tile.
                if (!RenderSystem.FirstViewClearsScreen())
                    Raylib.ClearBackground(new Color(0.62f, 0.80f, 0.95f).ToRaylib());
                return;
            }
            if (state.CaptureThisFrame && state.ScreenshotPath is { } path) Capture(path);
            RasterFlush.Now();
            state.PresentPending = true;
            FinishFrame(state);
        }
    }

    internal sealed class HostState
    {
        public bool Remember;
        public bool KeepSize = true;
        public bool Fullscreen;
        /// <summary>The window's rectangle before it went full screen.</summary>
        public (int x, int y, int width, int height)? Windowed;
        public bool Focused = true;
        public bool CaptureThisFrame;
        public string? ScreenshotPath;
        /// <summary>The last frame is drawn and flushed but not yet on the screen.</summary>
        public bool PresentPending;
        public int Cap;
        /// <summary>Stopwatch ticks at the end of the last frame, and that frame's length with its wait.</summary>
        public long FrameMark;
        public float LastFrameSeconds;
    }

    /// <summary>What raylib's EndDrawing does after its swap (its swap comes later): hold to the cap, time the frame, read input.</summary>
    static void FinishFrame(HostState state)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double seconds = (now - state.FrameMark) / (double)System.Diagnostics.Stopwatch.Frequency;
        if (state.Cap > 0 && seconds < 1.0 / state.Cap)
        {
            Raylib.WaitTime(1.0 / state.Cap - seconds);
            now = System.Diagnostics.Stopwatch.GetTimestamp();
            seconds = (now - state.FrameMark) / (double)System.Diagnostics.Stopwatch.Frequency;
        }
        state.FrameMark = now;
        state.LastFrameSeconds = (float)seconds;
        Raylib.PollInputEvents();
    }

    /// <summary>Shows the last finished frame; nothing may draw to the screen between its end and this.</summary>
    static void Present(HostState state)
    {
        state.PresentPending = false;
        Raylib.SwapScreenBuffer();
    }

    /// <summary>Opens the window and runs until the frame count, the close button or a quit; returns frames run.</summary>
    public static int Run(HostOptions o)
    {
        if (!Display.Available(out string reason))
            throw new InvalidOperationException("cannot open a window: " + reason);

        Memory.SetNativeHeapPolicy();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.Msaa ? ConfigFlags.Msaa4xHint : 0));
        var (width, height) = o.RememberWindow && !o.SizeFromCommandLine ? WindowPrefs.StoredSize(o.Width, o.Height) : (o.Width, o.Height);
        // Glyphs are rasterised while the window and its context come up.
        UI.Fonts.PrepareAhead();
        Raylib.InitWindow(width, height, o.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.RememberWindow) WindowPrefs.RestorePosition();
        Screen.SetSize(width, height);
        // Raylib holds its cap inside EndDrawing, which also swaps; the host swaps later and holds the cap itself.
        Raylib.SetTargetFPS(0);

        var state = new HostState { ScreenshotPath = o.ScreenshotPath, Remember = o.RememberWindow, KeepSize = !o.SizeFromCommandLine, Cap = o.CurrentFpsCap(), FrameMark = System.Diagnostics.Stopwatch.GetTimestamp() };
        if (o.RememberWindow) Screen.fullScreen = WindowPrefs.StoredFullscreen;
        Vibration.Motor = Rumble;
        var begin = new FrameBracket(true, state);
        var end = new FrameBracket(false, state);
        EngineLoop.AddSystem(begin);
        EngineLoop.AddSystem(end);
        EngineLoop.EnableRendering(true);
        WindowOpened?.Invoke();

        int frames = 0;
        try
        {
            while (!EngineLoop.QuitRequested && (o.Frames is not { } n || frames < n))
            {
                if (Raylib.WindowShouldClose()) break;
                state.Cap = o.CurrentFpsCap();
                state.CaptureThisFrame = o.Frames is { } total && frames == total - 1;
                float dt = o.FixedDt ?? (frames == 0 ? 0f : state.LastFrameSeconds);
                EngineLoop.RunFrame(dt);
                frames++;
            }
            if (o.ScreenshotPath is not null && !state.CaptureThisFrame)
            {
                // Stopped by the close button or a quit: capture one more drawn frame.
                state.CaptureThisFrame = true;
                EngineLoop.RunFrame(o.FixedDt ?? state.LastFrameSeconds);
                frames++;
            }
            if (state.PresentPending) Present(state);
        }
        finally
        {
            if (state.Remember) WindowPrefs.Store(state);
            Vibration.Motor = null;
            EngineLoop.Shutdown();
            EngineLoop.EnableRendering(false);
            EngineLoop.RemoveSystem(begin);
            EngineLoop.RemoveSystem(end);
            Raylib.CloseWindow();
        }
        return frames;
    }

    /// <summary>Raised once the window and its GL context exist (renderers load their resources).</summary>
    public static event Action? WindowOpened;

    /// <summary>The first gamepad's motors, where the library drives them for this platform.</summary>
    static bool Rumble(long milliseconds)
    {
        if (!Raylib.IsGamepadAvailable(0)) return false;
        Raylib.SetGamepadVibration(0, 1f, 1f, milliseconds / 1000f);
        return true;
    }

    static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(img, full)) Debug.Notice($"could not write the screenshot '{full}'");
        }
        finally { Raylib.UnloadImage(img); }
    }
}

internal static class RaylibColor
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
