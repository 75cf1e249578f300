using System.Globalization;
using System.Text.Json;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// One JSON-lines file of a measurement service in the data folder's analytics/ folder: each record is
/// one object on one line, appended. A folder that cannot be written costs the records, with one notice.
/// </summary>
public sealed class RevenueStream
{
    readonly object gate = new();
    readonly string fileName;
    bool warned;

    public RevenueStream(string fileName) => this.fileName = fileName;

    /// <summary>The file in the current data folder, or null when the run keeps nothing on disk.</summary>
    public string? FilePath => string.IsNullOrEmpty(Application.persistentDataPath) ? null : Path.Combine(Application.persistentDataPath, "analytics", fileName);

    public void Write(Action<Utf8JsonWriter> body)
    {
        string? path = FilePath;
        if (path is null) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (warned) return;
                warned = true;
                Debug.Notice($"Revenue: cannot write '{path}' ({e.Message}); these records are not kept");
            }
        }
    }

    /// <summary>Micros to currency units, exactly.</summary>
    public static decimal FromMicros(long micros) => Normalize(micros / 1_000_000m);

    /// <summary>Drops trailing zeros so 6.000 is written as 6.</summary>
    public static decimal Normalize(decimal d) => d / 1.0000000000000000000000000000m;

    /// <summary>Every record in the file (tests and tools).</summary>
    public static List<JsonElement> Read(string path)
    {
        var list = new List<JsonElement>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            using var doc = JsonDocument.Parse(line);
            list.Add(doc.RootElement.Clone());
        }
        return list;
    }
}
