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
    /// <summary>
    /// The player chose <see cref="FpsCap"/> on the command line: it then wins over the frame rate the game
    /// asks for through <see cref="Application.targetFrameRate"/>.
    /// </summary>
    public bool FpsCapFromCommandLine { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Windowed only: a PNG of the last frame is written here.</summary>
    public string? ScreenshotPath { get; init; }
    public string Title { get; init; } = "Rollout";
    /// <summary>Windowed only: ask for 4× multisampled edges (costly under a software renderer).</summary>
    public bool Msaa { get; init; } = true;
    /// <summary>
    /// Windowed only: the window's size, position and full-screen state are kept in prefs
    /// (<see cref="WindowPrefs"/>) and restored at the next launch.
    /// </summary>
    public bool RememberWindow { get; init; }
    /// <summary>The size was chosen on the command line: it wins for this launch and is not stored.</summary>
    public bool SizeFromCommandLine { get; init; }

    /// <summary>
    /// Frames per second the host aims for now (0: uncapped): the command line's choice, else the game's
    /// <see cref="Application.targetFrameRate"/> when it set one, else <see cref="FpsCap"/>.
    /// </summary>
    public int CurrentFpsCap()
        => !FpsCapFromCommandLine && Application.targetFrameRate > 0 ? Application.targetFrameRate : FpsCap;
}
