using System.Globalization;
using System.Text.RegularExpressions;
using Quillet.Platform.Assets;
using Quillet.Platform.Captions;
using Quillet.Platform.Content;

namespace Quillet.Desktop.Content;

/// <summary>
/// Builds bundle "book" + N from each folder bookN of a source folder (its record bookN.json, the files it
/// names and the caption files beside its clips), checks each as the reader will, and writes the manifest
/// bundle with every bundle's hash.
/// </summary>
public static partial class BookPacker
{
    public const string ManifestBundleName = "manifest";

    /// <returns>The bundles written, in book order, with their hashes.</returns>
    /// <param name="limits">The limits the reader will apply; by default those of the environment, as the reader reads them.</param>
    /// <exception cref="PackException">The source is not a folder of valid books, or the bundles cannot be written.</exception>
    public static IReadOnlyList<(string Name, UInt128 Hash)> Pack(string sourceFolder, string outFolder, TextWriter progress, ContentBundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(progress);
        limits ??= ContentBundleLimits.FromEnvironment();
        if (!Directory.Exists(sourceFolder))
        {
            throw new PackException($"{sourceFolder} is not a folder");
        }

        var books = Directory.EnumerateDirectories(sourceFolder)
            .Select(folder => (Folder: folder, Number: BookNumber(folder) ?? 0))
            .Where(b => b.Number > 0)
            .OrderBy(b => b.Number)
            .ToList();
        if (books.Count == 0)
        {
            throw new PackException($"{sourceFolder} holds no book folders (book1, book2, ...)");
        }

        try
        {
            Directory.CreateDirectory(outFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"the folder {outFolder} cannot be made: {e.Message}", e);
        }

        var manifest = new BundleManifest();
        var written = new List<(string, UInt128)>();
        for (var i = 0; i < books.Count; i++)
        {
            var (folder, number) = books[i];
            var name = Book.RecordName(number);
            var bytes = PackBook(folder, number, limits);
            var hash = ContentHash.Of(bytes);
            Write(Path.Combine(outFolder, name), bytes);
            manifest.Add(name, hash);
            written.Add((name, hash));
            progress.WriteLine($"[{i + 1}/{books.Count}] {name}: {bytes.Length} bytes, hash {ContentHash.ToHex(hash)}");
        }

        var manifestBytes = new BundleWriter().AddRecord(BundleManifest.TypeName, BundleManifest.RecordName, manifest.Write()).ToBytes();
        Write(Path.Combine(outFolder, ManifestBundleName), manifestBytes);
        progress.WriteLine($"Wrote {books.Count} bundle(s) and the manifest {ManifestBundleName} to {outFolder}");
        return written;
    }

    private static void Write(string path, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{path} cannot be written: {e.Message}", e);
        }
    }

    private static byte[] PackBook(string folder, int number, ContentBundleLimits limits)
    {
        var name = Book.RecordName(number);
        var (book, json, named) = ReadRecord(folder, number);
        if (book.bookID != number)
        {
            throw new PackException($"{name}: bookID is {book.bookID}, not {number}");
        }

        for (var i = 0; i < book.ObjectsPerBook.Count; i++)
        {
            if (book.ObjectsPerBook[i].ObjectId != i + 1)
            {
                throw new PackException($"{name}: object {i + 1} in the list has ObjectId {book.ObjectsPerBook[i].ObjectId}; ids must run 1 to {book.ObjectsPerBook.Count} without gaps");
            }
        }

        var writer = new BundleWriter().AddRecord(nameof(Book), name, System.Text.Encoding.UTF8.GetString(json));
        foreach (var asset in named.Paths)
        {
            writer.Add(asset, ReadAsset(name, folder, asset));
        }

        foreach (var captions in CaptionsBesideClips(folder, named))
        {
            writer.Add(captions, ReadAsset(name, folder, captions));
        }

        var bytes = writer.ToBytes();
        CheckReadable(name, bytes, limits);
        LibraryChecks.CheckObjects(name, Path.Combine(folder, name + ".json"), book);
        return bytes;
    }

    /// <summary>The record of book folder bookN as written, and the paths of the assets it names.</summary>
    /// <exception cref="PackException">The record cannot be read.</exception>
    internal static (Book Book, byte[] Json, NamedAssets Named) ReadRecord(string folder, int number)
    {
        var name = Book.RecordName(number);
        var json = ReadContained(name, folder, name + ".json", "record");
        var named = new NamedAssets();
        return (Read(name, json, named), json, named);
    }

    /// <summary>The caption files that lie beside the clips a record names.</summary>
    internal static IEnumerable<string> CaptionsBesideClips(string folder, NamedAssets named) =>
        named.Clips.Select(CaptionFiles.Beside).Where(captions => File.Exists(Path.Combine(folder, captions)));

    /// <summary>Reads a bundle's caption files, then its records as the reader does; the tools refuse what the reader would leave out.</summary>
    /// <exception cref="CaptionFormatException">A caption file cannot be used.</exception>
    /// <exception cref="RecordFormatException">A record or asset cannot be read.</exception>
    internal static Book? ReadChecked(ContentBundle bundle, string name)
    {
        bundle.CheckCaptions();
        return ReaderTypes().Read<Book>(bundle, name);
    }

    private static Book Read(string name, ReadOnlySpan<byte> json, IAssetResolver assets)
    {
        try
        {
            return BookRecordFormat.Read(name, json, assets);
        }
        catch (RecordFormatException e)
        {
            throw new PackException($"{name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Only regular files whose real path is inside the book's folder: a record cannot pull in anything else
    /// from the disk, through a link or otherwise, nor hang the packer on a pipe.
    /// </summary>
    internal static byte[] ReadAsset(string name, string folder, string asset)
    {
        try
        {
            BundleWriter.CheckPath(asset);
        }
        catch (BundleFormatException e)
        {
            throw new PackException($"{name}: the asset path {e.Message}", e);
        }

        if (asset.StartsWith(ContentBundle.RecordFolder, StringComparison.Ordinal))
        {
            throw new PackException($"{name}: the asset path {asset} lies in the bundle's record folder");
        }

        return ReadContained(name, folder, asset, "asset");
    }

    private static byte[] ReadContained(string name, string folder, string file, string kind)
    {
        var path = ContainedFile.Find(folder, file, out var fault) ?? throw new PackException($"{name}: the {kind} {file} {fault}");
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{name}: the {kind} {file} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Opens the finished bundle and reads its record back, as the reader will: the same limits, every named asset decoded.</summary>
    private static void CheckReadable(string name, byte[] bytes, ContentBundleLimits limits)
    {
        try
        {
            _ = ReadChecked(ContentBundle.FromBytes(name, bytes, limits), name) ?? throw new PackException($"{name}: the packed bundle lost its record");
        }
        catch (Exception e) when (e is RecordFormatException or BundleFormatException or CaptionFormatException)
        {
            throw new PackException($"{name}: {e.Message}", e);
        }
    }

    /// <summary>The record types the reader registers, so a check here reads records as loading does.</summary>
    internal static RecordTypes ReaderTypes()
    {
        var types = new RecordTypes();
        types.Register<Book>(nameof(Book), BookRecordFormat.Read);
        return types;
    }

    /// <summary>N for a folder named bookN, else null.</summary>
    internal static int? BookNumber(string folder) =>
        BookFolder().Match(Path.GetFileName(Path.TrimEndingDirectorySeparator(folder))) is { Success: true } match
            ? int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)
            : null;

    [GeneratedRegex("^book([1-9][0-9]{0,8})$")]
    private static partial Regex BookFolder();

    /// <summary>Stands in for the assets while the record is first read, noting each path it names.</summary>
    internal sealed class NamedAssets : IAssetResolver
    {
        public SortedSet<string> Paths { get; } = new(StringComparer.Ordinal);

        public SortedSet<string> Clips { get; } = new(StringComparer.Ordinal);

        public Picture? Picture(string path) => Note(path, new Picture(path, 1, 1));

        public ModelTemplate? Model(string path) => Note(path, new ModelTemplate(path, new Platform.Core.SceneNode(path)));

        public SoundClip? Clip(string path)
        {
            Clips.Add(path);
            return Note(path, new SoundClip(path, 0));
        }

        private T Note<T>(string path, T stand)
        {
            Paths.Add(path);
            return stand;
        }
    }
}
