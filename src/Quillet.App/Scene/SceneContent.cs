namespace Quillet;

/// <summary>
/// What the main scene shows, read from a JSON file: the books on the carousel, the pages the camera
/// recognises, the sponsor banners by page name, the bundle address list, the clip that poses the
/// covers along the carousel, and the banner's duration.
/// File paths are absolute once loaded (the file names them relative to its own folder).
/// </summary>
public sealed record SceneContent(
    IReadOnlyList<SceneBook> Books,
    IReadOnlyList<ScenePage> Pages,
    IReadOnlyList<SceneBanner> Banners,
    IReadOnlyList<string> BundleAddresses,
    string CoverPosePath,
    double BannerSeconds)
{
    public const string FileName = "scene.json";

    /// <exception cref="SceneContentException">The file is missing, is not JSON, or a field is missing or wrong.</exception>
    public static SceneContent Load(string path) => SceneContentReader.Read(path);

    /// <summary>True when every book opens from the streaming-assets folder.</summary>
    public bool AllLocal => Books.All(b => b.IsLocal);

    /// <summary>The address list with relative entries joined to a base address; absolute entries are kept.</summary>
    public List<string> AddressesAgainst(string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        return [.. BundleAddresses.Select(a => Uri.TryCreate(a, UriKind.Absolute, out _) ? a : ConnectionManager.BundleAddress(baseUrl, a))];
    }

    /// <summary>Checks that every local book's bundle is in the folder the loader opens it from.</summary>
    /// <exception cref="SceneContentException">A local book has no bundle there.</exception>
    public void CheckLocalBundles(string streamingAssetsFolder)
    {
        for (var i = 0; i < Books.Count; i++)
        {
            var name = Book.RecordName(Books[i].Number);
            if (Books[i].IsLocal && !File.Exists(Path.Combine(streamingAssetsFolder, name)))
            {
                throw new SceneContentException($"books[{i}].number: book {Books[i].Number} is local but {streamingAssetsFolder} holds no bundle {name}");
            }
        }
    }
}
