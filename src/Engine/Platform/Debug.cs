namespace Rollout.Engine;

public enum LogType { Log, Warning, Error, Exception, Notice }

/// <summary>
/// The debug log: log, warning and error lines with their sender, written to standard output and to
/// logs/rollout.log in the data folder. Off unless this is a development build or it is switched on at
/// run time. Exceptions and engine notices (a damaged file, no audio device) are always written.
/// </summary>
public static class Debug
{
    static readonly object gate = new();
    static StreamWriter? file;
    static bool warnedFile;

    /// <summary>The run-time switch (the hold-to-debug gesture turns it on in release builds).</summary>
    public static bool enabled { get; set; }

    public static bool isDebugBuild => Application.isDevelopmentBuild;

    /// <summary>Every line written, for tests and tools: (type, text).</summary>
    public static event Action<LogType, string>? MessageLogged;

    internal static void Configure(EngineOptions options)
    {
        enabled = options.Development;
        Close();
        if (options.DataDir is null) return;
        lock (gate)
        try
        {
            string dir = Path.Combine(options.DataDir, "logs");
            Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(Path.Combine(dir, "rollout.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warnedFile) Console.Error.WriteLine($"[Notice] cannot open the log file in '{options.DataDir}': {e.Message}");
            warnedFile = true;
        }
    }

    /// <summary>Forgets the listeners of <see cref="MessageLogged"/> (engine reset).</summary>
    internal static void ResetListeners() => MessageLogged = null;

    internal static void Close()
    {
        lock (gate)
        {
            try { file?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            file = null;
        }
    }

    public static void Log(object? message, EngineObject? sender = null) { if (enabled) Write(LogType.Log, message, sender); }
    public static void LogWarning(object? message, EngineObject? sender = null) { if (enabled) Write(LogType.Warning, message, sender); }
    public static void LogError(object? message, EngineObject? sender = null) { if (enabled) Write(LogType.Error, message, sender); }
    public static void LogFormat(string format, params object?[] args) { if (enabled) Write(LogType.Log, string.Format(format, args), null); }

    public static void LogException(Exception e, EngineObject? sender = null) => Write(LogType.Exception, e.ToString(), sender);

    /// <summary>A message the player or maintainer must see whatever the switch says.</summary>
    public static void Notice(string message) => Write(LogType.Notice, message, null);

    static void Write(LogType type, object? message, EngineObject? sender)
    {
        string text = message?.ToString() ?? "Null";
        string line = sender is null ? $"[{type}] {text}" : $"[{type}] {text} ({SenderName(sender)})";
        lock (gate)
        {
            try
            {
                if (type is LogType.Exception or LogType.Notice) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            catch (IOException) { }
            WriteFile(line);
        }
        MessageLogged?.Invoke(type, text);
    }

    /// <summary>Appends a line to the log file; a disk that fails (full, gone, read-only) ends the file, never the game.</summary>
    static void WriteFile(string line)
    {
        if (file is null) return;
        try { file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            var broken = file;
            file = null;
            // Disposing flushes the line that just failed and fails again the same way.
            try { broken.Dispose(); } catch (Exception) { }
            try { Console.Error.WriteLine($"[Notice] the log file can no longer be written ({e.Message}); logging to the console only"); }
            catch (IOException) { }
        }
    }

    /// <summary>Tests: log to <paramref name="stream"/> as if it were the log file.</summary>
    internal static void UseFile(Stream stream)
    {
        Close();
        lock (gate) file = new StreamWriter(stream) { AutoFlush = true };
    }

    static string SenderName(EngineObject o)
    {
        try { return o is Component c && !c.destroyed ? $"{c.gameObject.name}/{c.GetType().Name}" : o.name; }
        catch { return o.GetType().Name; }
    }
}
