using System.Runtime.InteropServices;
using Xunit;

namespace Rollout.Engine.Tests.Platform;

public sealed class NativeHeapPolicyTests
{
    // glibc marks a block that has pages of its own in the size word just before it.
    static bool OwnPages(IntPtr p) => (Marshal.ReadInt64(p - 8) & 2) != 0;

    [Fact]
    public void Blocks_from_384_KB_get_pages_of_their_own_even_after_a_large_block_was_freed()
    {
        if (!OperatingSystem.IsLinux()) return;
        Memory.SetNativeHeapPolicy();
        Assert.Equal(384 * 1024, Memory.NativeMapThreshold);

        // Left to itself the C library would raise its threshold to this block's size when it is freed. Space the
        // heap has free (other tests' windows) serves blocks first: ask for more than it can hold.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(8 << 20));
        var mid = Enumerable.Range(0, 64).Select(_ => Marshal.AllocHGlobal(600 * 1024)).ToList();
        IntPtr small = Marshal.AllocHGlobal(300 * 1024);
        try
        {
            int own = mid.Count(OwnPages);
            Assert.True(own >= 32, $"{own} of 64 blocks of 600 KB got pages of their own");
            Assert.False(OwnPages(small), "a 300 KB block got pages of its own");
        }
        finally
        {
            mid.ForEach(Marshal.FreeHGlobal);
            Marshal.FreeHGlobal(small);
        }
    }
}
