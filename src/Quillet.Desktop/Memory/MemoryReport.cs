using System.Globalization;
using System.Text;
using Quillet.Platform.Assets;
using Quillet.Platform.Camera;

namespace Quillet.Desktop.Memory;

/// <summary>
/// What the process holds, by owner: resident memory, the managed heap by generation, then each owner the host
/// knows (pictures, clips, models, bundles, GPU copies, camera buffers, the recogniser, fonts), and the rest,
/// resident memory less all of those: native libraries, the GL driver, thread stacks, allocator slack. Taken after
/// a full collection, so what is counted is what something still holds.
/// </summary>
internal sealed class MemoryReport(IEnumerable<Func<IEnumerable<MemoryOwner>>> sources)
{
    private const double Megabyte = 1024 * 1024;
    private const int MappingLines = 12;

    /// <summary>The owners every process has: decoded assets, open bundles and the GPU ledger.</summary>
    public static IEnumerable<MemoryOwner> Assets()
    {
        yield return Live("decoded pictures", AssetMemory.Pictures.Tally(), MemoryPlace.Managed);
        yield return Live("decoded clips", AssetMemory.Clips.Tally(), MemoryPlace.Managed);
        yield return Live("model meshes", AssetMemory.Meshes.Tally(), MemoryPlace.Managed);
        yield return Live("open bundles", AssetMemory.Bundles.Tally(), MemoryPlace.Managed);
        yield return Live("camera frame pools", CameraFramePool.Live.Tally(), MemoryPlace.Managed);
        foreach (var use in GpuMemory.ByOwner())
        {
            if (use.Textures > 0)
            {
                yield return new MemoryOwner($"GPU textures: {use.Owner}", Count(use.Textures), use.TextureBytes, MemoryPlace.Gpu);
            }

            if (use.Meshes > 0)
            {
                yield return new MemoryOwner($"GPU meshes: {use.Owner}", Count(use.Meshes), use.MeshBytes, MemoryPlace.Gpu);
            }
        }
    }

    public static string Count(int count) => count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Collects garbage, then reads every owner and writes the table.</summary>
    public string Take()
    {
        var uncollected = ResidentMemory.Now();
        var allocated = GC.GetTotalMemory(forceFullCollection: false);
        var collections = string.Join('/', Enumerable.Range(0, GC.MaxGeneration + 1).Select(g => Count(GC.CollectionCount(g))));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var owners = sources.SelectMany(source => source()).ToList();
        var heap = GC.GetGCMemoryInfo();
        var resident = ResidentMemory.Now();
        var text = new StringBuilder();
        Line(text, "owner", "count", "MB");
        Line(text, "resident before collecting", string.Empty, uncollected.Bytes);
        Line(text, "managed heap before collecting; collections 0/1/2", collections, allocated);
        Line(text, "resident", string.Empty, resident.Bytes);
        Line(text, "  anonymous", string.Empty, resident.AnonymousBytes);
        Line(text, "  file-backed", string.Empty, resident.FileBytes);
        Line(text, "managed heap, committed", string.Empty, heap.TotalCommittedBytes);
        string[] generations = ["gen0", "gen1", "gen2", "large objects", "pinned objects"];
        for (var g = 0; g < generations.Length && g < heap.GenerationInfo.Length; g++)
        {
            Line(text, $"  {generations[g]}", string.Empty, heap.GenerationInfo[g].SizeAfterBytes);
        }

        Line(text, "  fragmented", string.Empty, heap.FragmentedBytes);
        foreach (var owner in owners)
        {
            Line(text, owner.Place == MemoryPlace.Managed ? $"  {owner.Name} (in the managed heap)" : owner.Name, owner.Count, owner.Bytes);
        }

        var counted = heap.TotalCommittedBytes + owners.Where(o => o.Place != MemoryPlace.Managed).Sum(o => o.Bytes);
        Line(text, "the rest: native libraries, GL driver, stacks", string.Empty, resident.Bytes - counted);
        Line(text, "resident by mapping, largest first", string.Empty, string.Empty);
        foreach (var (mapping, bytes) in MemoryMaps.Now().Take(MappingLines))
        {
            Line(text, $"  {mapping}", string.Empty, bytes);
        }

        return text.ToString();
    }

    /// <summary>Writes the report; the reason when the file cannot be written, else null.</summary>
    public string? TryWrite(string path)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllText(path, Take());
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the memory report cannot be written to {path}: {e.Message}";
        }
    }

    private static MemoryOwner Live(string name, (int Count, long Bytes) tally, MemoryPlace place) => new(name, Count(tally.Count), tally.Bytes, place);

    private static void Line(StringBuilder text, string owner, string count, long bytes) =>
        Line(text, owner, count, (bytes / Megabyte).ToString("0.0", CultureInfo.InvariantCulture));

    private static void Line(StringBuilder text, string owner, string count, string megabytes) =>
        text.Append(CultureInfo.InvariantCulture, $"{owner,-52} {count,8} {megabytes,9}\n");
}
