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

        // Left to itself the C library would raise its threshold to this block's size when it is freed.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(8 << 20));
        IntPtr mid = Marshal.AllocHGlobal(600 * 1024);
        IntPtr small = Marshal.AllocHGlobal(300 * 1024);
        try
        {
            Assert.True(OwnPages(mid), "a 600 KB block was put in the heap");
            Assert.False(OwnPages(small), "a 300 KB block got pages of its own");
        }
        finally
        {
            Marshal.FreeHGlobal(mid);
            Marshal.FreeHGlobal(small);
        }
    }
}
