using System.Buffers;
using System.Text;
using System.Text.Json;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// The analytics service's desktop edition: each event is appended as one JSON object per line to
/// analytics/events.jsonl in the data folder ({"name":…, "time": ISO 8601 UTC, "params": {…} when given}); a screen
/// report is the line {"name":"screen_view","kind":"screen",…,"params":{"screen_name":…}}. Safe to call from any thread.
/// </summary>
public sealed class AnalyticsStream
{
    readonly object gate = new();
    readonly string? path;
    readonly Func<string, Stream> open;
    bool warned;

    /// <param name="openFile">Opens the stream file for writing (tests stand a small disk in for it).</param>
    public AnalyticsStream(string? dataDir, Func<string, Stream>? openFile = null)
    {
        if (!string.IsNullOrEmpty(dataDir)) path = Path.Combine(dataDir, "analytics", "events.jsonl");
        // Unbuffered, so a full disk fails in Write, where the part of the line that fitted can be taken back.
        open = openFile ?? (p => new FileStream(p, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
    }

    public string? FilePath => path;

    /// <summary>Null when events can be recorded (the file can be made and written), else why not.</summary>
    public string? Open()
    {
        if (path is null) return "no data folder";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The caller reports it; a later failing write would only repeat it.
            warned = true;
            return e.Message;
        }
    }

    /// <summary>Reports the screen now shown, in the form a collector tells apart from events (<c>"kind":"screen"</c>).</summary>
    public void SendScreen(string screenName) => Send("screen_view", null, "screen", screenName);

    public void Send(string name, IReadOnlyDictionary<string, string>? parameters = null) => Send(name, parameters, null, null);

    // One line is built in a kept buffer and written through a kept file handle (both under the gate), so an
    // event in play makes no garbage; the handle is opened again when the file went (deleted) or a write failed.
    readonly ArrayBufferWriter<byte> line = new(1024);
    readonly char[] timeText = new char[40];
    Utf8JsonWriter? writer;
    Stream? file;

    void Send(string name, IReadOnlyDictionary<string, string>? parameters, string? kind, string? screenName)
    {
        if (path is null) return;
        lock (gate)
        {
            line.ResetWrittenCount();
            var w = writer ??= new Utf8JsonWriter(line);
            w.Reset(line);
            w.WriteStartObject();
            w.WriteString("name", name);
            if (kind is not null) w.WriteString("kind", kind);
            DateTime.UtcNow.TryFormat(timeText, out int timeLength, "O", System.Globalization.CultureInfo.InvariantCulture);
            w.WriteString("time", timeText.AsSpan(0, timeLength));
            if (screenName is not null)
            {
                w.WriteStartObject("params");
                w.WriteString("screen_name", screenName);
                w.WriteEndObject();
            }
            else if (parameters is not null)
            {
                w.WriteStartObject("params");
                if (parameters is Dictionary<string, string> d)
                    foreach (var (k, v) in d) w.WriteString(k, v);
                else
                    foreach (var (k, v) in parameters) w.WriteString(k, v);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.Flush();
            line.GetSpan(1)[0] = (byte)'\n';
            line.Advance(1);
            try
            {
                if (file is not null && !File.Exists(path)) Close();
                var fs = file ??= open(path);
                // What fitted of a line that failed is taken back: the file stays whole lines and the next event
                // starts on a line of its own.
                long end = fs.Seek(0, SeekOrigin.End);
                try { fs.Write(line.WrittenSpan); }
                catch (IOException)
                {
                    try { fs.SetLength(end); } catch (IOException) { }
                    throw;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Close();
                Warn(e);
            }
        }
    }

    /// <summary>Lets the file go (the session's end); a later event opens it again.</summary>
    public void Close()
    {
        lock (gate)
        {
            try { file?.Dispose(); }
            catch (IOException) { }
            file = null;
        }
    }

    void Warn(Exception e)
    {
        if (warned) return;
        warned = true;
        Debug.Notice($"Analytics: cannot write '{path}' ({e.Message}); events of this session are not recorded");
    }

    /// <summary>Reads the event names recorded so far, screen reports left out (tools and tests).</summary>
    public static List<string> ReadNames(string dataDir) => Read(dataDir, screens: false);

    /// <summary>Reads the screen names reported so far, in order (tools and tests).</summary>
    public static List<string> ReadScreens(string dataDir) => Read(dataDir, screens: true);

    static List<string> Read(string dataDir, bool screens)
    {
        string file = Path.Combine(dataDir, "analytics", "events.jsonl");
        var names = new List<string>();
        if (!File.Exists(file)) return names;
        foreach (var line in File.ReadAllLines(file, Encoding.UTF8))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            bool screen = root.TryGetProperty("kind", out var kind) && kind.ValueKind == JsonValueKind.String && kind.GetString() == "screen";
            if (screen != screens) continue;
            names.Add(screen ? root.GetProperty("params").GetProperty("screen_name").GetString()! : root.GetProperty("name").GetString()!);
        }
        return names;
    }
}
