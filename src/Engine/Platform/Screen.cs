namespace Rollout.Engine;

/// <summary>The size of the game's view in pixels. The windowed host keeps it current; headless runs use the configured size.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;
    public static float dpi => 96f;

    /// <summary>Raised after the size changed (canvas and camera follow it).</summary>
    public static event Action? Resized;

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        width = w;
        height = h;
        Resized?.Invoke();
    }

    /// <summary>Pixels at the top and bottom the UI keeps clear (banners); the canvas lays out in between.</summary>
    public static float uiInsetTop { get; private set; }
    public static float uiInsetBottom { get; private set; }

    /// <summary>The part of the screen the UI lays out in, in pixels from the bottom-left corner.</summary>
    public static Rect uiArea
    {
        get
        {
            float top = MathF.Min(uiInsetTop, height * 0.5f), bottom = MathF.Min(uiInsetBottom, height * 0.5f);
            return new Rect(0f, bottom, width, MathF.Max(1f, height - top - bottom));
        }
    }

    public static void SetUiInsets(float top, float bottom)
    {
        top = float.IsFinite(top) ? MathF.Max(0f, top) : 0f;
        bottom = float.IsFinite(bottom) ? MathF.Max(0f, bottom) : 0f;
        if (top == uiInsetTop && bottom == uiInsetBottom) return;
        uiInsetTop = top;
        uiInsetBottom = bottom;
        Resized?.Invoke();
    }

    /// <summary>
    /// Whether the window fills the monitor (borderless). Writing it asks the windowed host to switch on its
    /// next frame; headless it is only kept.
    /// </summary>
    public static bool fullScreen { get; set; }

    /// <summary>A window size asked for by <see cref="SetResolution"/>, applied by the windowed host on its next frame.</summary>
    internal static (int width, int height)? requestedSize;

    /// <summary>Asks for a window of this size (pixels) and the given full-screen state.</summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        if (w > 0 && h > 0) requestedSize = (w, h);
        fullScreen = fullscreen;
    }

    internal static void Reset() { width = 540; height = 960; uiInsetTop = uiInsetBottom = 0f; Resized = null; fullScreen = false; requestedSize = null; }
}
