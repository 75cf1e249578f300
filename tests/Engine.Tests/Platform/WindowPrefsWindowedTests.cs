/*
 * Runs the windowed host several times over one data folder and checks which window state each
 * launch opens with. Launch resets the engine, so only what was stored in the folder carries over.
 * A probe object reads the screen in mid-run and may then change it for the next launch to find.
 */
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Platform;

/// <summary>The window's size and full-screen state kept in prefs across launches (under Xvfb).</summary>
public sealed class WindowPrefsWindowedTests : EngineTest
{
    sealed class AtFrame : Behaviour
    {
        public int Frame = 2;
        public Action? Do;
        int n;
        /// <summary>
        /// Counts its own updates and runs the action once, on the update where the count equals
        /// Frame.
        /// </summary>
        protected override void Update() { if (++n == Frame) Do?.Invoke(); }
    }

    /// <summary>One launch: a fresh engine over the same data folder, a few windowed frames.</summary>
    (int width, int height, bool fullscreen) Launch(Action? atFrame2 = null, bool sizeFromCommandLine = false)
    {
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        (int, int, bool) seen = default;
        // The screen is read before the action runs, so Launch returns the state it opened with
        // and not the change. Acting on frame 5 of 8 leaves frames for the change to take hold.
        new GameObject("Probe").AddComponent<AtFrame>(p => { p.Frame = 5; p.Do = () => { seen = (Screen.width, Screen.height, Screen.fullScreen); atFrame2?.Invoke(); }; });
        WindowHost.Run(new HostOptions { Frames = 8, FixedDt = 0.02f, FpsCap = 0, Width = 400, Height = 600, RememberWindow = true, SizeFromCommandLine = sizeFromCommandLine });
        return seen;
    }

    [WindowedFact]
    public void TheWindowSizeSurvivesARestartAndTheCommandLineSizeWinsOnce()
    {
        Assert.Equal((400, 600, false), Launch(() => Screen.SetResolution(640, 480, false)));
        Assert.Equal((400, 600, false), Launch(sizeFromCommandLine: true));
        // The launch before this one opened at the command line's size without replacing the
        // stored 640 × 480.
        Assert.Equal((640, 480, false), Launch());
    }

    [WindowedFact]
    public void FullScreenSurvivesARestartAndLeavingItBringsTheWindowBack()
    {
        Launch(() => Screen.fullScreen = true);
        var full = Launch(() => Screen.fullScreen = false);
        Assert.True(full.fullscreen);
        Assert.True(full.width > 400 && full.height > 600, $"full screen is {full.width}×{full.height}");
        Assert.Equal((400, 600, false), Launch());
    }
}
