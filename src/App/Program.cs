/*
 * Starts the game from the command line and turns the outcome into an exit code: 0 for a normal
 * end or help, 1 for an unexpected error, 2 for bad arguments and 3 when no window can be opened.
 * Main parses the options and wraps Run, which hooks the quit signals, initializes the engine,
 * loads a first scene and hands control to the windowed or headless host until the loop ends.
 * Signals only request a quit, so the host returns normally and the summary line is still printed.
 */
using System.Runtime.InteropServices;
using Rollout.Engine;
using Rollout.Engine.Hosting;

namespace Rollout.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out string? error);
        if (cl is null)
        {
            Console.Error.WriteLine($"Rollout: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // Resolved before the try block because the catch needs the same folder for the crash log.
        string dataDir = cl.ResolveDataDir();
        try
        {
            return Run(cl, dataDir);
        }
        catch (Exception e)
        {
            WriteCrashLog(dataDir, e);
            return 1;
        }
    }

    static int Run(CommandLine cl, string dataDir)
    {
        bool windowed = !cl.Headless;
        // Tested before the engine is initialized, so this exit has nothing to shut down. A
        // headless run skips the test and works without a display.
        if (windowed && !Display.Available(out string reason))
        {
            Console.Error.WriteLine($"Rollout: cannot open a window: {reason}. Use --headless to run without one.");
            return 3;
        }

        // Ctrl+C, a service manager's stop and a closed terminal all end the session the same way: the final save
        // and the last line. Registered before anything is printed, so a signal sent on the first line is not lost.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; EngineLoop.RequestQuit(); };
        // Disposing a registration removes its handler, so both are held in using variables until
        // Run returns.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitOnSignal);
        EngineLoop.Initialize(new EngineOptions { DataDir = dataDir, Development = cl.Dev, Headless = !windowed });

        if (cl.Demo)
        {
            SceneManager.Register(LookDevScene.Name, LookDevScene.Build);
            SceneManager.LoadScene(LookDevScene.Name);
            // Parse sets Demo whenever it sets DemoAd, so a requested ad kind cannot be lost in
            // the other branch.
            if (cl.DemoAd is { } kind) Rollout.Engine.Ads.AdPreview.Start(kind);
        }
        else
        {
            Classic.Scenes.GameScenes.RegisterAll();
            SceneManager.LoadScene(0);
            if (cl.Autoplay)
            {
                // The playtest bot steers every level the game serves, through the same drag drive as a player.
                var bot = new GameObject("Autoplay");
                bot.AddComponent<Classic.Levels.Autoplay>(a => a.TakeOffers = cl.TakeOffers);
                EngineObject.DontDestroyOnLoad(bot);
            }
        }

        // Null Frames and FixedDt are passed on as they are. For Msaa only null falls back to the
        // saved setting, so "--msaa off" overrides a saved "on". The demo does not use the
        // remembered window.
        var host = new HostOptions
        {
            Frames = cl.Frames,
            FixedDt = cl.Dt,
            FpsCap = cl.FpsCap,
            FpsCapFromCommandLine = cl.FpsCapGiven,
            Width = cl.Width,
            Height = cl.Height,
            ScreenshotPath = cl.Screenshot,
            Msaa = cl.Msaa ?? Classic.GameSettings.GetSwitch(Classic.GameSettings.Msaa),
            RememberWindow = !cl.Demo,
            SizeFromCommandLine = cl.SizeGiven,
        };
        int frames;
        if (windowed) frames = WindowHost.Run(host);
        else
        {
            // The finally block shuts the engine down even when the loop throws, before the
            // exception reaches Main and its crash log.
            try { frames = HeadlessHost.Run(host); }
            finally { EngineLoop.Shutdown(); }
        }
        // Goes to standard output, while errors go to standard error, so a script can read the
        // result by itself. An exception skips it.
        Console.Out.WriteLine($"scene={EngineLoop.LastSceneName} frames={frames}");
        return 0;
    }

    static void QuitOnSignal(PosixSignalContext context)
    {
        // Without this the runtime would go on to end the process, and the loop would not get to
        // finish its session.
        context.Cancel = true;
        EngineLoop.RequestQuit();
    }

    static void WriteCrashLog(string dataDir, Exception e)
    {
        // Printed before touching the disk, so the error is still seen if the log cannot be
        // written.
        Console.Error.WriteLine($"Rollout stopped on an unexpected error: {e}");
        try
        {
            string dir = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss}.log");
            File.WriteAllText(file, $"Rollout {Application.version} crashed at {DateTime.UtcNow:O}\n{e}\n");
            Console.Error.WriteLine($"A crash report was written to {file}");
        }
        catch (Exception) { /* nowhere left to write */ }
    }
}
