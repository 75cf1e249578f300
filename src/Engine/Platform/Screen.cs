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

    internal static void Reset() { width = 540; height = 960; Resized = null; }
}
