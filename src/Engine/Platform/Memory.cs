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
    /// (<see cref="StaticBatching.ParkSources"/>), so their arrays go with the collection.
    /// </summary>
    public static void CompactAfterLoad()
    {
        Compactions++;
        StaticBatching.ParkSources();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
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
