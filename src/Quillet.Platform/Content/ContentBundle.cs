using Quillet.Platform.Assets;
using Quillet.Platform.Core;

namespace Quillet.Platform.Content;

/// <summary>
/// One bundle file held in memory: named records (JSON under records/TYPE/NAME.json) and the assets
/// they name by path. It is fully checked when it is made. Unloading drops its bytes; pictures,
/// clips, models and records already taken from it stay valid.
/// </summary>
public sealed class ContentBundle
{
    public const string RecordFolder = "records/";

    private Dictionary<string, ReadOnlyMemory<byte>>? entries;
    private BundleAssets? assets;

    private readonly ContentBundleLimits limits;

    private ContentBundle(string name, long fileSize, Dictionary<string, ReadOnlyMemory<byte>> entries, ContentBundleLimits limits)
        : this(name, fileSize, entries, limits, new BundleAssets(entries, limits), entries.ToDictionary(e => e.Key, e => (long)e.Value.Length, StringComparer.Ordinal))
    {
    }

    private ContentBundle(string name, long fileSize, Dictionary<string, ReadOnlyMemory<byte>> entries, ContentBundleLimits limits, BundleAssets assets, IReadOnlyDictionary<string, long> entrySizes)
    {
        Name = name;
        FileSize = fileSize;
        this.entries = entries;
        this.limits = limits;
        this.assets = assets;
        EntrySizes = entrySizes;
        AssetMemory.Bundles.Add(entries);
    }

    public string Name { get; }

    public long FileSize { get; }

    public bool IsLoaded => entries != null;

    /// <summary>Every entry's path and size, kept after unloading so tools can still describe it.</summary>
    public IReadOnlyDictionary<string, long> EntrySizes { get; }

    /// <summary>Records by name with their stored type name.</summary>
    public IEnumerable<(string Name, string Type)> Records =>
        EntrySizes.Keys.Select(ParseRecordPath).OfType<(string, string)>();

    /// <summary>Resolves and decodes the assets that records name; each is decoded once.</summary>
    public IAssetResolver Assets => assets ?? throw Unloaded();

    public static string RecordPath(string typeName, string name) => $"{RecordFolder}{typeName}/{name}.json";

    /// <summary>Checks and opens a bundle held in memory.</summary>
    /// <exception cref="BundleFormatException">The bytes are not a usable bundle.</exception>
    public static ContentBundle FromBytes(string name, ReadOnlyMemory<byte> file, ContentBundleLimits? limits = null) =>
        FromBytes(name, file, limits ?? ContentBundleLimits.Default, arrived: null);

    /// <summary>Checks and opens a downloaded bundle, trusting the CRCs taken as it arrived.</summary>
    internal static ContentBundle FromBytes(string name, ReadOnlyMemory<byte> file, ContentBundleLimits limits, ArrivalChecks? arrived) =>
        new(name, file.Length, BundleArchive.Read(file, limits, arrived), limits);

    /// <summary>Reads and checks a bundle file off the main thread.</summary>
    public static BundleOpenOperation OpenFileAsync(World world, string path, ContentBundleLimits? limits = null) =>
        BundleOpenOperation.Start(world, path, limits ?? ContentBundleLimits.Default);

    /// <summary>Reads every caption file beside a clip; one the reader would leave out is an error here.</summary>
    /// <exception cref="Captions.CaptionFormatException">A caption file cannot be used.</exception>
    /// <exception cref="RecordFormatException">A clip with captions cannot be decoded.</exception>
    public void CheckCaptions() => (assets ?? throw Unloaded()).CheckCaptions();

    /// <summary>The bytes of one entry, or null when there is none of that path.</summary>
    public ReadOnlyMemory<byte>? Entry(string path)
    {
        var held = entries ?? throw Unloaded();
        return held.TryGetValue(path, out var bytes) ? bytes : (ReadOnlyMemory<byte>?)null;
    }

    /// <summary>
    /// Reads a record off the main thread; the result is null when the bundle holds no such record.
    /// A read that has started finishes from the bytes it started on, even if the bundle is unloaded meanwhile.
    /// </summary>
    public AsyncOperation<T?> LoadRecordAsync<T>(World world, string name)
        where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(world);
        var types = world.System<RecordTypes>();
        var started = entries is { } held ? new ContentBundle(Name, FileSize, held, limits, assets!, EntrySizes) : this;
        return world.RunInBackground(() => types.Read<T>(started, name));
    }

    /// <summary>Another handle on the same checked bytes, loaded and unloaded on its own.</summary>
    internal ContentBundle Share() => new(Name, FileSize, entries ?? throw Unloaded(), limits);

    public void Unload()
    {
        entries = null;
        assets = null;
    }

    public override string ToString() => Name;

    private static (string, string)? ParseRecordPath(string path)
    {
        if (!path.StartsWith(RecordFolder, StringComparison.Ordinal) || !path.EndsWith(".json", StringComparison.Ordinal))
        {
            return null;
        }

        var rest = path[RecordFolder.Length..^".json".Length];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        return slash > 0 && slash < rest.Length - 1 ? (rest[(slash + 1)..], rest[..slash]) : null;
    }

    private InvalidOperationException Unloaded() => new($"Bundle {Name} has been unloaded.");
}
