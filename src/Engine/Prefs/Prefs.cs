using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Rollout.Engine;

/// <summary>
/// The persisted key-value store: typed int, float and string values under string keys, kept in
/// <c>prefs.json</c> in the data folder. Every write is atomic (temporary file, flushed to disk, renamed)
/// and the previous good file is kept as <c>prefs.backup.json</c>. A damaged file is moved aside under a
/// name containing "damaged" and the backup is used instead. Without a writable folder values live in
/// memory only, and the game says so once.
/// </summary>
public static class Prefs
{
    enum Kind { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int i;
        public readonly float f;
        public readonly string? s;
        public Entry(int v) { kind = Kind.Int; i = v; f = 0; s = null; }
        public Entry(float v) { kind = Kind.Float; i = 0; f = v; s = null; }
        public Entry(string v) { kind = Kind.String; i = 0; f = 0; s = v; }
    }

    public const string FileName = "prefs.json";
    public const string BackupName = "prefs.backup.json";

    // A sorted list, not a tree: walking it in key order for a write needs no enumerator stack.
    // Room for every key a player's store comes to hold (about 100 after a long game), so a new key in play
    // (a first jetpack, a level's best) does not grow the list.
    const int KeyRoom = 512;
    static readonly SortedList<string, Entry> values = new(KeyRoom, StringComparer.Ordinal);
    static readonly object gate = new();
    static string? folder;
    // Paths are built once per folder: a write in play builds no strings.
    static string? mainPath, mainTmp, backupPath, backupTmp;
    static byte[]? mainPathZ, mainTmpZ, backupPathZ, backupTmpZ;
    // The last content on disk and the one being written, reused from write to write so a save allocates nothing.
    static ArrayBufferWriter<byte> lastWritten = new(KeyRoom * 64), pending = new(KeyRoom * 64);
    static bool hasLastWritten;
    static Utf8JsonWriter? writer;
    static bool dirty, warnedUnwritable, warnedBackup, readFailed, keepBackup;

    /// <summary>The folder the store writes to, or null when it lives in memory only.</summary>
    public static string? Folder => folder;

    /// <summary>Writes the store made so far; tests count them.</summary>
    public static int WriteCount { get; private set; }

    internal static void Open(string? dataDir)
    {
        lock (gate)
        {
            values.Clear();
            ForgetLastWritten();
            dirty = false;
            warnedUnwritable = false;
            warnedBackup = false;
            readFailed = false;
            keepBackup = false;
            WriteCount = 0;
            folder = dataDir;
            if (folder is null) return;
            mainPath = Path.Combine(folder, FileName);
            mainTmp = mainPath + ".tmp";
            backupPath = Path.Combine(folder, BackupName);
            backupTmp = backupPath + ".tmp";
            mainPathZ = CPath(mainPath); mainTmpZ = CPath(mainTmp);
            backupPathZ = CPath(backupPath); backupTmpZ = CPath(backupTmp);
            Load();
        }
    }

    internal static void Close()
    {
        lock (gate)
        {
            if (dirty) Flush();
            values.Clear();
            folder = null;
            ForgetLastWritten();
            dirty = false;
        }
    }

    // --- typed access ----------------------------------------------------------------------------

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));
    public static void SetFloat(string key, float value) => Set(key, new Entry(value));
    public static void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.kind == e.kind && old.i == e.i && old.f.Equals(e.f) && old.s == e.s) return;
            values[key] = e;
            dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (gate) if (values.Remove(key)) dirty = true;
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes now if anything changed.</summary>
    public static void Save()
    {
        lock (gate) if (dirty) Flush();
    }

    /// <summary>On quit: writes pending changes, and creates the file on a first run so the folder shows its store.</summary>
    internal static void SaveOnQuit()
    {
        lock (gate)
        {
            if (dirty || (folder is not null && !hasLastWritten && !File.Exists(mainPath))) Flush();
        }
    }

    internal static void FlushIfDirty()
    {
        if (!dirty) return;
        lock (gate) if (dirty) Flush();
    }

    // --- file ------------------------------------------------------------------------------------

    static void Flush()
    {
        dirty = false;
        if (folder is null || readFailed) return;
        SerializeInto(pending);
        if (hasLastWritten && pending.WrittenSpan.SequenceEqual(lastWritten.WrittenSpan)) return;
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            if (hasLastWritten && !keepBackup) WriteBackup(lastWritten.WrittenSpan);
            WriteAtomic(mainPath!, mainTmp!, mainPathZ!, mainTmpZ!, pending.WrittenSpan);
            (lastWritten, pending) = (pending, lastWritten);
            hasLastWritten = true;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warnedUnwritable)
            {
                warnedUnwritable = true;
                Debug.Notice($"Prefs: cannot write to '{folder}' ({e.Message}); progress is kept in memory for this session only");
            }
        }
    }

    static void ForgetLastWritten()
    {
        lastWritten.ResetWrittenCount();
        hasLastWritten = false;
    }

    static void RememberLastWritten(string text)
    {
        lastWritten.ResetWrittenCount();
        var span = lastWritten.GetSpan(Encoding.UTF8.GetByteCount(text));
        lastWritten.Advance(Encoding.UTF8.GetBytes(text, span));
        hasLastWritten = true;
    }

    /// <summary>The backup is a second copy: when it cannot be written the store itself is still saved.</summary>
    static void WriteBackup(ReadOnlySpan<byte> bytes)
    {
        try { WriteAtomic(backupPath!, backupTmp!, backupPathZ!, backupTmpZ!, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warnedBackup) return;
            warnedBackup = true;
            Debug.Notice($"Prefs: cannot write the backup '{BackupName}' ({e.Message}); saving goes on without it");
        }
    }

    static void WriteAtomic(string path, string tmp, byte[] pathZ, byte[] tmpZ, ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (OperatingSystem.IsLinux()) WriteAndRenameLinux(pathZ, tmpZ, bytes);
            else
            {
                using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    RandomAccess.Write(handle, bytes, 0);
                    RandomAccess.FlushToDisk(handle);
                }
                File.Move(tmp, path, overwrite: true);
            }
        }
        catch
        {
            // A half-written temporary file holds the space a later write needs on a full disk.
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // --- the same write through the C library: a managed file handle is an object per write, and writes happen in play.

    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200, O_CLOEXEC = 0x80000, EINTR = 4;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)] static extern unsafe int c_open(byte* path, int flags, int mode);
    [DllImport("libc", EntryPoint = "write", SetLastError = true)] static extern unsafe nint c_write(int fd, byte* buf, nint count);
    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)] static extern int c_fsync(int fd);
    [DllImport("libc", EntryPoint = "close", SetLastError = true)] static extern int c_close(int fd);
    [DllImport("libc", EntryPoint = "rename", SetLastError = true)] static extern unsafe int c_rename(byte* from, byte* to);

    static byte[] CPath(string path)
    {
        var z = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, z);
        return z;
    }

    static unsafe void WriteAndRenameLinux(byte[] pathZ, byte[] tmpZ, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* tmp = tmpZ)
        fixed (byte* path = pathZ)
        fixed (byte* data = bytes)
        {
            int fd = c_open(tmp, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, 0b110_110_110);
            if (fd < 0) throw LastError("open");
            try
            {
                for (nint done = 0; done < bytes.Length;)
                {
                    nint n = c_write(fd, data + done, bytes.Length - done);
                    if (n < 0)
                    {
                        if (Marshal.GetLastPInvokeError() == EINTR) continue;
                        throw LastError("write");
                    }
                    if (n == 0) throw new IOException("write: no progress");
                    done += n;
                }
                if (c_fsync(fd) != 0) throw LastError("fsync");
            }
            finally { c_close(fd); }
            if (c_rename(tmp, path) != 0) throw LastError("rename");
        }
    }

    static IOException LastError(string call)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException($"{call}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    internal static string Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        SerializeInto(buffer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void SerializeInto(ArrayBufferWriter<byte> buffer)
    {
        buffer.ResetWrittenCount();
        if (writer is null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else writer.Reset(buffer);
        var w = writer;
        w.WriteStartObject();
        for (int n = 0; n < values.Count; n++)
        {
            var e = values.GetValueAtIndex(n);
            w.WriteStartObject(values.GetKeyAtIndex(n));
            switch (e.kind)
            {
                case Kind.Int: w.WriteNumber("int", e.i); break;
                case Kind.Float:
                    if (float.IsFinite(e.f)) w.WriteNumber("float", e.f);
                    else w.WriteString("float", e.f.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString("string", e.s); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
    }

    static void Load()
    {
        string main = mainPath!;
        if (Directory.Exists(main))
        {
            // Something made a folder of the store: keep it aside so the store can be written again.
            string movedDir = KeepAside(main, move: true);
            RestoreBackup($"'{FileName}' was a folder; kept it as '{Path.GetFileName(movedDir)}'");
            return;
        }
        if (!File.Exists(main))
        {
            if (File.Exists(Path.Combine(folder!, BackupName))) RestoreBackup($"'{FileName}' is missing");
            return;
        }
        string text;
        try { text = File.ReadAllText(main); }
        catch (Exception e)
        {
            // Never replace progress we could not read: this session keeps its values in memory only.
            readFailed = true;
            Debug.Notice($"Prefs: cannot read '{main}' ({e.Message}); the file is left untouched and this session's changes are kept in memory only");
            return;
        }
        if (TryParse(text, out var parsed, out string? problem, out bool partial))
        {
            Install(parsed);
            RememberLastWritten(text);
            if (partial)
            {
                string aside = KeepAside(main, move: false);
                Debug.Notice($"Prefs: skipped bad entries in '{main}' ({problem}); a copy is kept as '{Path.GetFileName(aside)}'");
                dirty = true;
            }
            return;
        }
        string moved = KeepAside(main, move: true);
        RestoreBackup($"'{FileName}' was damaged ({problem}); kept it as '{Path.GetFileName(moved)}'");
    }

    /// <summary>
    /// The store could not be used: takes what the backup holds (its good entries when some are bad) and says so.
    /// A backup that cannot be used is never written over by defaults: it is kept aside, or left alone when unreadable.
    /// </summary>
    static void RestoreBackup(string why)
    {
        string backup = backupPath!;
        if (!File.Exists(backup))
        {
            Debug.Notice($"Prefs: {why} and no backup exists; started from defaults");
            return;
        }
        string text;
        try { text = File.ReadAllText(backup); }
        catch (Exception e)
        {
            keepBackup = true;
            Debug.Notice($"Prefs: {why} and the backup cannot be read ({e.Message}); started from defaults and the backup is left untouched");
            return;
        }
        if (!TryParse(text, out var parsed, out string? problem, out bool partial))
        {
            string aside = KeepAside(backup, move: true);
            Debug.Notice($"Prefs: {why} and the backup is damaged too ({problem}, kept as '{Path.GetFileName(aside)}'); started from defaults");
            return;
        }
        Install(parsed);
        dirty = true;
        ForgetLastWritten();
        if (partial)
        {
            string aside = KeepAside(backup, move: false);
            Debug.Notice($"Prefs: {why}; restored the good entries of the last good copy, skipping bad ones ({problem}; a copy is kept as '{Path.GetFileName(aside)}')");
        }
        else Debug.Notice($"Prefs: {why}; restored the last good copy from '{BackupName}'");
    }

    static void Install(Dictionary<string, Entry> parsed)
    {
        values.Clear();
        foreach (var (k, v) in parsed) values[k] = v;
    }

    static string KeepAside(string path, bool move)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string prefix = Path.GetFileName(path) == BackupName ? "prefs.backup.damaged" : "prefs.damaged";
        string dir = Path.GetDirectoryName(path)!;
        string target = Path.Combine(dir, $"{prefix}-{stamp}.json");
        for (int n = 1; Path.Exists(target); n++)
            target = Path.Combine(dir, $"{prefix}-{stamp}-{n}.json");
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else if (move) File.Move(path, target);
            else File.Copy(path, target);
        }
        catch (Exception e) { Debug.Notice($"Prefs: could not keep '{path}' aside: {e.Message}"); }
        return target;
    }

    /// <summary>
    /// Parses the store's file. False when it is not a JSON object; <paramref name="partial"/> when some
    /// members were skipped because they are not {"int"|"float"|"string": value}.
    /// </summary>
    static bool TryParse(string text, out Dictionary<string, Entry> result, out string? problem, out bool partial)
    {
        result = new(StringComparer.Ordinal);
        problem = null;
        partial = false;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { problem = "not valid JSON: " + e.Message; return false; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "the top level is not an object"; return false; }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (TryEntry(m.Value, out var e)) result[m.Name] = e;
                else { partial = true; problem = $"entry '{m.Name}' is not {{\"int\"|\"float\"|\"string\": value}}"; }
            }
        }
        return true;
    }

    static bool TryEntry(JsonElement v, out Entry e)
    {
        e = default;
        if (v.ValueKind != JsonValueKind.Object) return false;
        using var it = v.EnumerateObject();
        if (!it.MoveNext()) return false;
        var p = it.Current;
        if (it.MoveNext()) return false;
        switch (p.Name)
        {
            case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i):
                e = new Entry(i); return true;
            case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f):
                e = new Entry(f); return true;
            case "float" when p.Value.ValueKind == JsonValueKind.String
                              && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g):
                e = new Entry(g); return true;
            case "string" when p.Value.ValueKind == JsonValueKind.String:
                e = new Entry(p.Value.GetString()!); return true;
            default:
                return false;
        }
    }
}
