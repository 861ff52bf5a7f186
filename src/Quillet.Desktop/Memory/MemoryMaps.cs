using System.Globalization;

namespace Quillet.Desktop.Memory;

/// <summary>
/// Resident memory by what is mapped, from /proc/self/smaps: each library or file by its name, the C allocator's
/// main heap, and anonymous mappings together (the managed heap, other allocator arenas, thread stacks, driver
/// buffers). The owners say who holds memory; this says where the rest of it is.
/// </summary>
internal static class MemoryMaps
{
    public const string Anonymous = "anonymous";

    /// <summary>Now, largest first; empty where the kernel does not say (a system without /proc).</summary>
    public static IReadOnlyList<(string Mapping, long Bytes)> Now()
    {
        try
        {
            return Parse(File.ReadLines("/proc/self/smaps"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Adds up each mapping's <c>Rss</c> line (in kB) under the name its header line ends with.</summary>
    public static IReadOnlyList<(string Mapping, long Bytes)> Parse(IEnumerable<string> smaps)
    {
        ArgumentNullException.ThrowIfNull(smaps);
        var bytes = new Dictionary<string, long>(StringComparer.Ordinal);
        string? mapping = null;
        foreach (var line in smaps)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0)
            {
                continue;
            }

            if (!fields[0].EndsWith(':'))
            {
                mapping = fields.Length > 5 ? NameOf(fields[5].Trim()) : Anonymous;
            }
            else if (mapping is not null && fields[0] == "Rss:" && fields.Length > 1
                && long.TryParse(fields[1], CultureInfo.InvariantCulture, out var kilobytes))
            {
                bytes[mapping] = bytes.GetValueOrDefault(mapping) + kilobytes * 1024;
            }
        }

        return [.. bytes.Select(pair => (pair.Key, pair.Value)).OrderByDescending(pair => pair.Value).ThenBy(pair => pair.Key, StringComparer.Ordinal)];
    }

    // A file by its name alone (the library, whatever folder it came from); the kernel's own names as they are.
    private static string NameOf(string path)
    {
        var name = path.Replace(" (deleted)", string.Empty, StringComparison.Ordinal);
        return name.StartsWith('/') ? Path.GetFileName(name) : name;
    }
}
