using System.Runtime;

namespace Rollout.Engine;

/// <summary>Gives memory back once a heavy build is over.</summary>
public static class Memory
{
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
