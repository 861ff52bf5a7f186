using Quillet.Desktop.Memory;

namespace Quillet.Desktop.Tests.Memory;

public sealed class MemoryMapsTests
{
    // Two pieces of one library from two folders, the allocator's heap, two anonymous mappings, a deleted memfd,
    // and a mapping with no Rss line: each named once, its pieces added up, largest first.
    private const string Smaps = """
        7f1c00000000-7f1c00100000 r--p 00000000 08:01 1311 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               1024 kB
        Rss:                 600 kB
        Pss:                 600 kB
        VmFlags: rd mr mw me sd
        7f1c00100000-7f1c00900000 r-xp 00100000 08:01 1311 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Rss:                4000 kB
        55d0c0000000-55d0c4000000 rw-p 00000000 00:00 0                          [heap]
        Rss:                3000 kB
        7f1d00000000-7f1d04000000 rw-p 00000000 00:00 0
        Rss:                2000 kB
        7f1d04000000-7f1d08000000 rw-p 00000000 00:00 0
        Rss:                 100 kB
        7f1e00000000-7f1e00100000 r-xs 00000000 00:01 2048 /memfd:doublemapper (deleted)
        Rss:                 500 kB
        7f1f00000000-7f1f00100000 r--p 00000000 08:01 99 /opt/other/libLLVM-15.so.1
        Rss:                 400 kB
        7f2000000000-7f2000100000 r--p 00000000 08:01 77 /usr/lib/quiet.so
        Size:               1024 kB
        """;

    [Fact]
    public void Resident_memory_is_added_up_by_mapping_largest_first()
    {
        var maps = MemoryMaps.Parse(Smaps.Split('\n'));

        Assert.Equal(
            [("libLLVM-15.so.1", 5000 * 1024L), ("[heap]", 3000 * 1024L), (MemoryMaps.Anonymous, 2100 * 1024L), ("memfd:doublemapper", 500 * 1024L)],
            maps);
    }
}
