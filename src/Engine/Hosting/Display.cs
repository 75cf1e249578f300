using System.Runtime.InteropServices;

namespace Rollout.Engine.Hosting;

/// <summary>
/// Whether a window can be opened. Opening one without a display crashes the process in native code,
/// beyond the reach of exception handling, so everything windowed asks here first.
/// </summary>
/// <remarks>
/// The first connection that answers is kept open for the life of the process. An X server resets
/// when its last client leaves (Xvfb does by default), and a client that connects during the reset is
/// dropped: the window library then finds no display and the GL setup after it crashes. Without a held
/// connection that happens when the probe's own connection was the only one, the window's connection
/// comes a few milliseconds later, and between two windows of one process.
/// </remarks>
public static class Display
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    static readonly object gate = new();
    static IntPtr held;

    public static bool Available(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) { reason = ""; return true; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no DISPLAY is set (run under xvfb-run for a virtual one)";
            return false;
        }
        try
        {
            lock (gate)
            {
                // A fresh connection each time tells whether the server still answers; closing it
                // never leaves the server without clients while the held one stays.
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero)
                {
                    reason = $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' does not answer";
                    return false;
                }
                if (held == IntPtr.Zero) held = d;
                else XCloseDisplay(d);
            }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 is not installed";
            return false;
        }
    }
}
