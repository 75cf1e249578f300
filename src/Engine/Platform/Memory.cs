using System.Runtime;

namespace Rollout.Engine;

/// <summary>Gives memory back once a heavy build is over.</summary>
public static class Memory
{
    /// <summary>The C heap's threshold (bytes) from which a block gets pages of its own, or 0 when not set.</summary>
    public static int NativeMapThreshold { get; private set; }

    /// <summary>
    /// Fixes the C library's threshold for blocks that get pages of their own (returned to the system when
    /// freed) at 384 KB. Left to itself glibc raises it to the largest block freed so far, up to 32 MB: after
    /// the driver freed a few large buffers while a level was built, its later textures and vertex buffers
    /// landed in the heap, whose freed space stayed resident (level 15: about 8 MB). Lower, blocks the driver
    /// takes and gives back every frame were mapped afresh each time (at 256 KB some 40 page faults a frame).
    /// Call before the window opens; Linux (glibc) only.
    /// </summary>
    public static void SetNativeHeapPolicy()
    {
        if (!OperatingSystem.IsLinux() || NativeMapThreshold != 0) return;
        try
        {
            const int M_MMAP_THRESHOLD = -3;
            if (mallopt(M_MMAP_THRESHOLD, MapThreshold) == 1) NativeMapThreshold = MapThreshold;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.Notice($"memory: the C heap's policy could not be set ({e.Message}); it keeps its defaults");
        }
    }

    const int MapThreshold = 384 * 1024;

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int mallopt(int param, int value);

    /// <summary>How many times <see cref="CompactAfterLoad"/> has run in this process.</summary>
    public static int Compactions { get; private set; }

    /// <summary>
    /// One full compacting collection, the large-object heap included, that also returns the freed space to the
    /// OS. Building a level leaves its garbage (parsed files, merge scratch, names) spread over the old
    /// generation, which a level then holds committed for the whole play: on the heaviest level about 12 MB of
    /// a 56 MB heap. Call it once the build is done, while a loading screen still covers a frame or two:
    /// it stops the game for some tens of milliseconds. Meshes drawn only inside static chunks are parked first
    /// (<see cref="StaticBatching.ParkSources"/>), so their arrays go with the collection. Arms the trim of the
    /// C heaps and library pages for when the compiling that follows a load has settled.
    /// </summary>
    public static void CompactAfterLoad()
    {
        Compactions++;
        StaticBatching.ParkSources();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimWhenJitSettles();
    }

    /// <summary>Bytes of library and assembly pages the last <see cref="ReleaseCodePages"/> let go.</summary>
    public static long CodePagesReleased { get; private set; }

    /// <summary>
    /// Unmaps this process's resident copies of read-only pages of shared libraries and assemblies. A level's
    /// build runs code once that play never runs again: the shader compiler alone (libLLVM, used while the
    /// driver compiles programs) held 45 MB resident after it, libraries and assemblies another 35 MB. The pages
    /// are clean copies of their files, so the kernel brings back any page touched again from its file cache
    /// (a minor fault), exactly as it would after reclaiming them itself; written pages (relocations) and
    /// anything writable or anonymous are left alone. Only files the process keeps mapped for its whole life
    /// (*.so, *.dll) are touched. Linux only; returns the bytes let go.
    /// </summary>
    public static long ReleaseCodePages() => ReleaseCodePages(null);

    /// <summary>As <see cref="ReleaseCodePages()"/>, for the files whose path contains <paramref name="only"/> (all when null).</summary>
    static long ReleaseCodePages(string? only)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long released = 0;
        try
        {
            var scan = new MappingScan(only);
            // Read through one pooled buffer: the text is a megabyte or more, and as strings it stayed garbage in
            // a heap that collects seldom in play.
            char[] buffer = System.Buffers.ArrayPool<char>.Shared.Rent(32 * 1024);
            try
            {
                using var reader = new StreamReader("/proc/self/smaps", System.Text.Encoding.ASCII, false, 16 * 1024);
                int filled = 0;
                while (true)
                {
                    int n = reader.Read(buffer, filled, buffer.Length - filled);
                    filled += n;
                    int from = 0;
                    for (int nl; (nl = Array.IndexOf(buffer, '\n', from, filled - from)) >= 0; from = nl + 1)
                        scan.Line(buffer.AsSpan(from, nl - from));
                    if (n == 0)
                    {
                        if (from < filled) scan.Line(buffer.AsSpan(from, filled - from));
                        break;
                    }
                    // A line longer than the buffer is dropped rather than split.
                    if (from == 0 && filled == buffer.Length) filled = 0;
                    else
                    {
                        Array.Copy(buffer, from, buffer, 0, filled - from);
                        filled -= from;
                    }
                }
            }
            finally { System.Buffers.ArrayPool<char>.Shared.Return(buffer); }
            foreach (var (start, length, resident) in scan.End())
                if (madvise((nint)start, (nuint)length, MADV_DONTNEED) == 0) released += resident;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.Notice($"memory: library pages could not be let go ({e.Message})");
        }
        CodePagesReleased = released;
        return released;
    }

    /// <summary>
    /// The mappings of <paramref name="smaps"/> (the lines of /proc/self/smaps) whose resident pages can be dropped
    /// and read again from their file unchanged: private, not writable, of a shared library or an assembly still
    /// on disk, with no page written or made anonymous. Start, length and resident bytes of each.
    /// </summary>
    internal static List<(ulong start, ulong length, long resident)> ReleasableMappings(IEnumerable<string> smaps)
    {
        var scan = new MappingScan(null);
        foreach (string line in smaps) scan.Line(line);
        return scan.End();
    }

    sealed class MappingScan(string? only)
    {
        readonly List<(ulong start, ulong length, long resident)> found = new();
        ulong start, end;
        bool candidate, clean;
        long rss;

        public void Line(ReadOnlySpan<char> line)
        {
            int sp = line.IndexOf(' ');
            if (sp <= 0) return;
            var first = line[..sp];
            if (first[^1] != ':')
            {
                // A mapping's header: "start-end perms offset dev inode path".
                Close();
                int dash = first.IndexOf('-');
                if (dash <= 0 || !ulong.TryParse(first[..dash], System.Globalization.NumberStyles.HexNumber, null, out start)
                    || !ulong.TryParse(first[(dash + 1)..], System.Globalization.NumberStyles.HexNumber, null, out end)) return;
                var rest = line[(sp + 1)..];
                var perms = rest[..Math.Max(0, rest.IndexOf(' '))];
                // The path is the sixth field; it may hold spaces.
                for (int field = 0; field < 4 && rest.Length > 0; field++)
                {
                    int cut = rest.IndexOf(' ');
                    rest = cut < 0 ? ReadOnlySpan<char>.Empty : rest[(cut + 1)..].TrimStart(' ');
                }
                var path = rest.Trim();
                candidate = perms.Length >= 4 && perms[1] != 'w' && perms[3] == 'p' && path.StartsWith("/") && IsLibrary(path)
                    && (only is null || path.Contains(only, StringComparison.Ordinal));
            }
            else if (candidate && (first is "Anonymous:" or "Private_Dirty:" or "Shared_Dirty:"))
            {
                if (Kilobytes(line[sp..]) != 0) clean = false;
            }
            else if (candidate && first is "Rss:") rss = Kilobytes(line[sp..]) * 1024;
        }

        public List<(ulong start, ulong length, long resident)> End()
        {
            Close();
            return found;
        }

        void Close()
        {
            if (candidate && clean && rss > 0) found.Add((start, end - start, rss));
            candidate = false;
            clean = true;
            rss = 0;
        }

        static long Kilobytes(ReadOnlySpan<char> field)
            => long.TryParse(field.Trim().TrimEnd("kB").Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long kb) ? kb : -1;
    }

    // Shared libraries ("libfoo.so", "libfoo.so.1.2") and managed assemblies; a deleted file could not be read again.
    static bool IsLibrary(ReadOnlySpan<char> path)
    {
        if (path.EndsWith(" (deleted)", StringComparison.Ordinal)) return false;
        if (path.EndsWith(".dll", StringComparison.Ordinal)) return true;
        int so = path.LastIndexOf(".so", StringComparison.Ordinal);
        if (so < 0 || path[so..].Contains('/')) return false;
        foreach (char c in path[(so + 3)..])
            if (c != '.' && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    const int MADV_DONTNEED = 4;

    /// <summary>How many times the heaps were trimmed and library pages let go since the process started.</summary>
    public static int Trims => trims;
    static int trims;

    static readonly object settleLock = new();
    static Timer? settle;
    static long compiledAtLastCheck, compiledAtLastTrim;
    static int checks;

    /// <summary>
    /// Trims every thread's C heap (malloc_trim) and lets go of library pages (<see cref="ReleaseCodePages"/>) on a
    /// pool thread: at once, and then, for a minute after a load, each time the runtime's compiling settles after
    /// a burst. In its first seconds a level's hot code is compiled again, optimised, on a thread of its own, and
    /// the driver compiles its programs' variants for the states it meets (with libLLVM); the compilers' freed
    /// scratch stays in the heaps as holes the C library does not give back by itself (about 9 MB on level 15),
    /// and their pages stay resident. "Settled": fewer than 10 methods compiled in the last second, after 50 or
    /// more since the last trim.
    /// </summary>
    static void TrimWhenJitSettles()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (settleLock)
        {
            compiledAtLastCheck = compiledAtLastTrim = -1;
            checks = 0;
            settle ??= new Timer(_ => SettleCheck(), null, Timeout.Infinite, Timeout.Infinite);
            settle.Change(0, 1000);
        }
    }

    static void SettleCheck()
    {
        bool first;
        lock (settleLock)
        {
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            bool quiet = compiledAtLastCheck >= 0 && compiled - compiledAtLastCheck < 10;
            first = compiledAtLastTrim < 0;
            compiledAtLastCheck = compiled;
            if (++checks >= 60) settle!.Change(Timeout.Infinite, Timeout.Infinite);
            if (!first && !(quiet && compiled - compiledAtLastTrim >= 50)) return;
            compiledAtLastTrim = compiled;
        }
        Settle(first);
    }

    static void Settle(bool first)
    {
        try
        {
            malloc_trim(0);
            // After the first, only the shader compiler's pages, which the driver's new program variants bring
            // back: play's own code came back at once, and dropping it again only made it fault in again.
            ReleaseCodePages(first ? null : "libLLVM");
            Interlocked.Increment(ref trims);
        }
        catch (Exception e)
        {
            // A pool thread: nothing may escape it.
            Debug.Notice($"memory: the C heaps could not be trimmed ({e.Message})");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int malloc_trim(nuint pad);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int madvise(nint addr, nuint length, int advice);
}

/// <summary>
/// A stretch with no garbage collection, for counting what one thread allocates: a collection retires the
/// thread's allocation buffer, and <see cref="GC.GetAllocatedBytesForCurrentThread"/> read across one may be
/// off by up to a buffer (seen: 0.6–7.8 KB added to a frame that allocated nothing, at random places in it).
/// Tests and benches only; if the budget (every thread's allocations) runs out, collections resume and
/// <see cref="Held"/> turns false.
/// </summary>
public readonly struct CollectionHold : IDisposable
{
    readonly bool started;

    CollectionHold(bool started) => this.started = started;

    /// <summary>Starts the hold (one collection first, to make room); a hold already in place is left as it is.</summary>
    public static CollectionHold Start(long budgetBytes = 64L << 20)
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return new CollectionHold(false);
        bool ok;
        try { ok = GC.TryStartNoGCRegion(budgetBytes); }
        catch (ArgumentOutOfRangeException) { ok = false; }
        return new CollectionHold(ok);
    }

    /// <summary>True while no collection has run since the start.</summary>
    public bool Held => started && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    public void Dispose()
    {
        if (Held) GC.EndNoGCRegion();
    }
}
