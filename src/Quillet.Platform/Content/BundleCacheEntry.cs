using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Content;

/// <summary>
/// One entry of the download cache: the bundle file and its index, named by version and URL, never by text a
/// URL could steer. The index records the file's hash; the two enter the cache together or not at all.
/// </summary>
internal sealed class BundleCacheEntry(string folder, string url, UInt128 version)
{
    public const string BundleExtension = ".bundle";
    public const string IndexExtension = ".json";
    public const string PartExtension = ".part";
    public const string ResumeExtension = ".resume";

    public string Folder { get; } = folder;

    public string Url { get; } = url;

    public UInt128 Version { get; } = version;

    /// <summary>The path of the entry without its extension.</summary>
    public string Stem => Path.Combine(Folder, $"{ContentHash.ToHex(Version)}-{ContentHash.ToHex(ContentHash.Of(Encoding.UTF8.GetBytes(Url)))[..16]}");

    public string BundlePath => Stem + BundleExtension;

    public string IndexPath => Stem + IndexExtension;

    /// <summary>The download in progress, or the start of one that broke, kept to be resumed.</summary>
    public string PartPath => Stem + PartExtension;

    /// <summary>What the kept start of a broken download was sent under: its URL, validator and whole length.</summary>
    public string ResumePath => Stem + ResumeExtension;

    /// <summary>Reads an index strictly: any fault in it makes it unreadable, which the cache treats as not held.</summary>
    public static CacheIndex? ReadIndex(string indexPath)
    {
        // Not held is the usual answer for a first fetch; it should not cost a thrown exception.
        if (!File.Exists(indexPath))
        {
            return null;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<StoredIndex>(File.ReadAllBytes(indexPath));
            var file = Path.GetFileNameWithoutExtension(indexPath) + BundleExtension;
            return stored is { Url: { } storedUrl, Size: >= 0 } && stored.File == file
                && TryParseHash(stored.Version, out var version) && TryParseHash(stored.Hash, out var hash)
                ? new CacheIndex(storedUrl, version, hash, stored.Size, Path.Combine(Path.GetDirectoryName(indexPath)!, file))
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Removes an entry's index, then its file, given the path of either.</summary>
    public static void Remove(string path)
    {
        var stem = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path));
        TryDelete(stem + IndexExtension);
        TryDelete(stem + BundleExtension);
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cache file {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// Moves a finished download into place with its index. The index is written first, beside its place, so a
    /// full disk fails before the bundle moves; the moves themselves need no space. Anything that fails takes the
    /// entry back out, so a bundle never sits in the cache without its index.
    /// </summary>
    /// <exception cref="IOException">The entry could not be stored; nothing of it is left.</exception>
    public void Commit(string download, UInt128 hash, long size)
    {
        var index = new StoredIndex(Url, ContentHash.ToHex(Version), ContentHash.ToHex(hash), size, Path.GetFileName(BundlePath));
        var temporary = Path.Combine(Folder, $".{Path.GetFileName(IndexPath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            // No flush to disk: every hit is checked against the hash, so a file torn by a crash only costs a second fetch.
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(index));
            File.Move(download, BundlePath, overwrite: true);
            File.Move(temporary, IndexPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            // An index left from before would now describe a file that is not there, or another one.
            if (File.Exists(IndexPath))
            {
                TryDelete(IndexPath);
            }

            TryDelete(BundlePath);
            throw new IOException(e.Message, e);
        }
    }

    private static bool TryParseHash(string? hex, out UInt128 value)
    {
        value = 0;
        return hex is { Length: 32 } && UInt128.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }

    private sealed record StoredIndex(string? Url, string? Version, string? Hash, long Size, string? File);
}

/// <summary>A readable index: what the entry holds and where its file is.</summary>
internal sealed record CacheIndex(string Url, UInt128 Version, UInt128 Hash, long Size, string BundlePath);
