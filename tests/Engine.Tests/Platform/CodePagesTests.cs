/*
 * Checks which library mappings Memory picks out of Linux smaps text, and that letting their pages
 * go does no harm to the running process. The theory builds smaps records with Mapping, sets each
 * between two that must not be chosen, and hands the lines to Memory.ReleasableMappings. The last
 * test does the same with the live process: it measures, calls Memory.ReleaseCodePages, measures
 * again, and then runs library code.
 */
using Xunit;

namespace Rollout.Engine.Tests.Platform;

public sealed class CodePagesTests
{
    /// <summary>
    /// Builds one smaps record. The defaults describe a clean mapping with 400 kB resident and
    /// nothing private or anonymous, so a case spells out only what sets it apart.
    /// </summary>
    static string Mapping(string range, string perms, string path, int rss = 400, int anonymous = 0, int privateDirty = 0) =>
        $"""
        {range} {perms} 00000000 08:01 1234                       {path}
        Size:               1024 kB
        Rss:                 {rss} kB
        Pss:                 {rss / 2} kB
        Shared_Clean:        {rss} kB
        Shared_Dirty:          0 kB
        Private_Clean:         0 kB
        Private_Dirty:       {privateDirty} kB
        Anonymous:           {anonymous} kB
        VmFlags: rd ex mr mw me
        """;

    public static TheoryData<string, bool> Cases => new()
    {
        { Mapping("7f0000000000-7f0000100000", "r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"), true },
        { Mapping("7f0000000000-7f0000100000", "r--p", "/usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/System.Private.CoreLib.dll"), true },
        { Mapping("7f0000000000-7f0000100000", "r--p", "/usr/lib/libfoo.so"), true },
        // Relocated after loading (read-only again, but its pages differ from the file's).
        { Mapping("7f0000000000-7f0000100000", "r--p", "/usr/lib/libfoo.so.6", privateDirty: 8), false },
        { Mapping("7f0000000000-7f0000100000", "r-xp", "/usr/lib/libfoo.so.6", anonymous: 4), false },
        { Mapping("7f0000000000-7f0000100000", "rw-p", "/usr/lib/libfoo.so.6"), false },
        // Shared mappings (the runtime's code heap) and files that are no longer there.
        { Mapping("7f0000000000-7f0000100000", "r-xs", "/memfd:doublemapper (deleted)"), false },
        { Mapping("7f0000000000-7f0000100000", "r-xp", "/usr/lib/libgone.so (deleted)"), false },
        { Mapping("7f0000000000-7f0000100000", "r--p", "/home/player/level.json"), false },
        { Mapping("7f0000000000-7f0000100000", "r--p", "/usr/lib/libfoo.so.backup"), false },
        { Mapping("7f0000000000-7f0000100000", "rw-p", "[heap]"), false },
        { Mapping("7f0000000000-7f0000100000", "r-xp", ""), false },
        { Mapping("7f0000000000-7f0000100000", "r-xp", "/usr/lib/libfoo.so", rss: 0), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_clean_read_only_pages_of_libraries_are_let_go(string smaps, bool released)
    {
        // Between two other mappings, so that a mapping's fields are not read into its neighbour's.
        string before = Mapping("7e0000000000-7e0000001000", "rw-p", "[heap]", privateDirty: 4, anonymous: 4);
        string after = Mapping("7f0000200000-7f0000300000", "rw-p", "", privateDirty: 4, anonymous: 4);
        var found = Memory.ReleasableMappings((before + "\n" + smaps + "\n" + after).Split('\n'));
        if (!released) { Assert.Empty(found); return; }
        var m = Assert.Single(found);
        // Start, length and resident size, all in bytes. The length is the whole address range,
        // 0x7f0000100000 - 0x7f0000000000 = 1 MB, while the resident part is the Rss of 400 kB.
        Assert.Equal((0x7f0000000000UL, 0x100000UL, 400L * 1024), m);
    }

    [Fact]
    public void Letting_library_pages_go_leaves_the_process_running_on_them()
    {
        // There is no /proc/self/smaps to read elsewhere, so on other systems the test passes
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Reads the file anew at each call and counts only mappings that qualify for release, so
        // both measurements use the same yardstick.
        static long Resident() => Memory.ReleasableMappings(File.ReadLines("/proc/self/smaps")).Sum(m => m.resident);
        long before = Resident();
        long released = Memory.ReleaseCodePages();
        long after = Resident();
        Assert.Equal(released, Memory.CodePagesReleased);
        // Asks for half and not zero, because taking the second measurement itself runs library
        // code and brings some pages back.
        Assert.True(released > 0 && after < before / 2, $"{before >> 10} KB of library pages resident, {released >> 10} KB let go, {after >> 10} KB resident after");
        // Code and data of the dropped pages come back from their files as they are touched.
        Assert.Equal("3.142", Math.PI.ToString("F3", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(6, System.Text.Json.JsonSerializer.Deserialize<int[]>("[1,2,3]")!.Sum());
        Assert.Matches("a+b", "xaab");
    }
}
