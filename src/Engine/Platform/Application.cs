using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Rollout.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the game can ask of the desktop it runs on.</summary>
public static class Application
{
    static EngineOptions options = new();

    internal static void Configure(EngineOptions o) => options = o;

    public static string version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
            string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(v)) v = asm.GetName().Version?.ToString(3) ?? "1.0.0";
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    public static bool isEditor => false;
    public static bool isDevelopmentBuild => options.Development;
    public static bool isHeadless => options.Headless;
    public static string persistentDataPath => options.DataDir ?? "";

    /// <summary>
    /// Frames per second the game asks the host for; -1 lets the host choose. A cap the player gave on the
    /// command line wins over it (<see cref="Hosting.HostOptions.CurrentFpsCap"/>).
    /// </summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool isFocused => !EngineLoop.IsPaused;

    public static NetworkReachability internetReachability
    {
        get
        {
            try { return NetworkUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
            catch { return NetworkReachability.NotReachable; }
        }
    }

    // On Linux and macOS the interface list is walked through getifaddrs: the base library's answer builds an
    // object per interface and reads files for each (about 50 KB of garbage a question, asked every second).
    static bool ifaddrsFailed;

    static bool NetworkUp()
    {
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && !ifaddrsFailed)
        {
            try { return AnyInterfaceRunning(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { ifaddrsFailed = true; }
        }
        return NetworkInterface.GetIsNetworkAvailable();
    }

    const uint IffUp = 0x1, IffLoopback = 0x8, IffRunning = 0x40;

    /// <summary>An interface other than loopback that is up and running (struct ifaddrs: next, name, flags).</summary>
    static bool AnyInterfaceRunning()
    {
        if (getifaddrs(out IntPtr list) != 0) return NetworkInterface.GetIsNetworkAvailable();
        try
        {
            for (IntPtr p = list; p != IntPtr.Zero; p = System.Runtime.InteropServices.Marshal.ReadIntPtr(p))
            {
                uint flags = (uint)System.Runtime.InteropServices.Marshal.ReadInt32(p, 2 * IntPtr.Size);
                if ((flags & IffLoopback) == 0 && (flags & (IffUp | IffRunning)) == (IffUp | IffRunning)) return true;
            }
            return false;
        }
        finally { freeifaddrs(list); }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int getifaddrs(out IntPtr ifap);

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern void freeifaddrs(IntPtr ifa);

    /// <summary>Replaces the desktop opener (tests).</summary>
    public static Func<Uri, bool>? UrlOpener { get; set; }

    /// <summary>Opens an http or https address in the desktop's browser; anything else is refused.</summary>
    public static bool OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.Notice($"OpenURL refused '{url}': only http and https addresses are opened");
            return false;
        }
        if (UrlOpener is { } opener) return opener(uri);
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo("rundll32.exe") { UseShellExecute = false };
            else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open") { UseShellExecute = false };
            else psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            psi.ArgumentList.Add(uri.AbsoluteUri);
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"OpenURL: no desktop opener could open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static void Quit() => EngineLoop.RequestQuit();
}

public static class SystemInfo
{
    /// <summary>Installed memory in MB; ROLLOUT_DEVICE_MEMORY_MB overrides it (to try the memory tiers).</summary>
    public static int systemMemorySize
    {
        get
        {
            string? env = Environment.GetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB");
            if (!string.IsNullOrWhiteSpace(env))
            {
                if (int.TryParse(env, out int mb) && mb > 0) return mb;
                Debug.Notice($"ROLLOUT_DEVICE_MEMORY_MB='{env}' is not a positive whole number; using the real memory size");
            }
            return RealMemoryMB();
        }
    }

    static int RealMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                    if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    {
                        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return (int)(kb / 1024);
                    }
        }
        catch (IOException) { }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Max(1, bytes / (1024 * 1024));
    }

    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static string deviceModel => Environment.MachineName;
}

/// <summary>
/// Device vibration. A desktop has no motor of its own: the windowed host rumbles a connected gamepad
/// where the graphics library can; otherwise the call is silent (logged in development builds).
/// </summary>
public static class Vibration
{
    public static int Count { get; private set; }

    /// <summary>The rumble the host offers (milliseconds; true when a device took it), or null.</summary>
    public static Func<long, bool>? Motor { get; set; }

    public static void Vibrate(long milliseconds = 400)
    {
        Count++;
        bool felt = false;
        try { felt = Motor?.Invoke(Math.Max(0L, milliseconds)) ?? false; }
        catch (Exception e) { Debug.LogWarning("Vibrate: the rumble failed: " + e.Message); }
        // Every checkpoint and hit buzzes: the line is only built for a log that is on.
        if (Debug.enabled) Debug.Log(felt ? $"Vibrate {milliseconds} ms (gamepad rumble)" : $"Vibrate {milliseconds} ms (no vibration motor on the desktop)");
    }
}
