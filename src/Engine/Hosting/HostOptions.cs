namespace Rollout.Engine.Hosting;

/// <summary>How a host drives the frame loop.</summary>
public sealed class HostOptions
{
    /// <summary>Stop after this many frames (null: run until quit).</summary>
    public int? Frames { get; init; }
    /// <summary>Fixed frame time: game and real clocks both advance by exactly this per frame.</summary>
    public float? FixedDt { get; init; }
    /// <summary>Frames per second to aim for; 0 means uncapped.</summary>
    public int FpsCap { get; init; } = 60;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Windowed only: a PNG of the last frame is written here.</summary>
    public string? ScreenshotPath { get; init; }
    public string Title { get; init; } = "Rollout";
    /// <summary>Windowed only: ask for 4× multisampled edges (costly under a software renderer).</summary>
    public bool Msaa { get; init; } = true;
}
