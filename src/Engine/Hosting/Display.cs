using System.Runtime.InteropServices;

namespace Rollout.Engine.Hosting;

/// <summary>
/// Whether a window can be opened. Opening one without a display crashes the process in native code,
/// beyond the reach of exception handling, so everything windowed asks here first.
/// </summary>
public static class Display
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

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
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' does not answer";
                return false;
            }
            XCloseDisplay(d);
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
