using System.IO.Compression;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Content;

/// <summary>
/// Builds a bundle file: records and assets in a zip container. The same input gives the same bytes,
/// so a bundle's content hash changes only when its content does.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly SortedDictionary<string, byte[]> entries = new(StringComparer.Ordinal);

    public BundleWriter AddRecord(string typeName, string name, string json) =>
        Add(ContentBundle.RecordPath(typeName, name), System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>Refuses a path that a reader would refuse as an entry's name.</summary>
    /// <exception cref="BundleFormatException">The message says why.</exception>
    public static void CheckPath(string path)
    {
        if (BundleArchive.NameFault(path) is { } fault)
        {
            throw new BundleFormatException($"'{PrintableText.Of(path)}' cannot name a bundle entry: it {fault}");
        }
    }

    /// <summary>Adds an entry; names are checked as a reader checks them.</summary>
    public BundleWriter Add(string path, byte[] content)
    {
        CheckPath(path);
        if (!entries.TryAdd(path, content))
        {
            throw new BundleFormatException($"the bundle already holds {path}");
        }

        return this;
    }

    public byte[] ToBytes()
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, content) in entries)
            {
                var entry = zip.CreateEntry(path, IsPacked(path) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var stream = entry.Open();
                stream.Write(content);
            }
        }

        return output.ToArray();
    }

    /// <summary>Pictures and Vorbis are compressed already; deflating them again costs time for nothing.</summary>
    private static bool IsPacked(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".ogg";
}
