using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Rollout.App.Tests;

/// <summary>
/// The real game in a real window: a second X client takes the keyboard focus in the middle of a run, as a
/// player switching to another program would, and the run must hold until the player resumes it.
/// </summary>
public class FocusWindowedTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rollout-app-tests", Guid.NewGuid().ToString("N"));

    [WindowedFact]
    public void AnotherWindowTakingTheFocusPausesTheRun()
    {
        Directory.CreateDirectory(dir);
        // A returning player: the tutorial is behind them, so the run is level 1.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"Classic Tutorial\": { \"int\": 1 } }");
        string events = Path.Combine(dir, "analytics", "events.jsonl");
        string exe = Path.Combine(AppContext.BaseDirectory, "Rollout.dll");
        // The bot plays level 1 (about five seconds of game time); twice real time, so the run is over soon.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--autoplay", "--dt", "0.0166667", "--fps-cap", "120", "--frames", "1000", "--size", "270x480", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("ROLLOUT_DATA_DIR");
        using var x = new OtherXClient();
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // With no window manager nobody focuses the new window: do it, as a click on it would.
            var clock = Stopwatch.StartNew();
            IntPtr window = IntPtr.Zero;
            while (window == IntPtr.Zero && clock.Elapsed.TotalSeconds < 60 && !game.HasExited)
            {
                window = x.FindTopLevel("Rollout");
                Thread.Sleep(20);
            }
            Assert.True(window != IntPtr.Zero, "the game window never appeared");
            x.Focus(window);
            while (!Read(events).Contains("\"Level_1_Start\"") && clock.Elapsed.TotalSeconds < 60 && !game.HasExited) Thread.Sleep(10);
            Assert.Contains("\"Level_1_Start\"", Read(events));
            x.Focus(x.OwnWindow());   // another program comes to the front mid-run
            Assert.True(game.WaitForExit(120_000), "the game did not stop");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        string err = stderr.Result;
        Assert.True(game.ExitCode == 0, err);
        Assert.Contains("the window lost the focus: the run is paused", err);
        // Unpaused, the bot finishes level 1 within a few seconds; paused, the run holds to the end.
        Assert.DoesNotContain("\"Level_1_Win\"", Read(events));
        Assert.Matches(@"frames=1000", stdout.Result);
    }

    static string Read(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    public void Dispose()
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A second X client with one small window of its own, and the calls to move the focus.</summary>
    sealed class OtherXClient : IDisposable
    {
        const string X11 = "libX11.so.6";
        [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
        [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr d);
        [DllImport(X11)] static extern IntPtr XCreateSimpleWindow(IntPtr d, IntPtr parent, int x, int y, uint w, uint h, uint border, ulong borderPixel, ulong background);
        [DllImport(X11)] static extern int XMapRaised(IntPtr d, IntPtr w);
        [DllImport(X11)] static extern int XSetInputFocus(IntPtr d, IntPtr w, int revertTo, IntPtr time);
        [DllImport(X11)] static extern int XSync(IntPtr d, bool discard);
        [DllImport(X11)] static extern int XDestroyWindow(IntPtr d, IntPtr w);
        [DllImport(X11)] static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport(X11)] static extern int XFetchName(IntPtr d, IntPtr w, out IntPtr name);
        [DllImport(X11)] static extern int XFree(IntPtr data);
        [DllImport(X11)] static extern IntPtr XSetErrorHandler(ErrorHandler handler);
        delegate int ErrorHandler(IntPtr d, IntPtr e);

        // A focus call that races a window's mapping fails with BadMatch; the default handler would end the process.
        static readonly ErrorHandler Ignore = (_, _) => 0;
        readonly IntPtr display;
        readonly IntPtr own;

        public OtherXClient()
        {
            XSetErrorHandler(Ignore);
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
            own = XCreateSimpleWindow(display, XDefaultRootWindow(display), 900, 40, 200, 120, 1, 0, 0xFFFFFF);
            XMapRaised(display, own);
            XSync(display, false);
        }

        public IntPtr OwnWindow() => own;

        public void Focus(IntPtr window)
        {
            XSetInputFocus(display, window, 2 /* RevertToParent */, IntPtr.Zero /* CurrentTime */);
            XSync(display, false);
        }

        public IntPtr FindTopLevel(string title)
        {
            if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out IntPtr children, out uint count) == 0) return IntPtr.Zero;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    IntPtr w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (XFetchName(display, w, out IntPtr name) == 0 || name == IntPtr.Zero) continue;
                    string? n = Marshal.PtrToStringAnsi(name);
                    XFree(name);
                    if (n == title) return w;
                }
                return IntPtr.Zero;
            }
            finally
            {
                if (children != IntPtr.Zero) XFree(children);
            }
        }

        public void Dispose()
        {
            XDestroyWindow(display, own);
            XCloseDisplay(display);
        }
    }
}
