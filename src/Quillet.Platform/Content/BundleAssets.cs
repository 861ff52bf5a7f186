using System.Collections.Concurrent;
using Quillet.Platform.Assets;

namespace Quillet.Platform.Content;

/// <summary>
/// The assets of one bundle by path, decoded on first use and shared by every record that names them.
/// The bundle's pictures must fit its budget, counted from their headers before any decodes.
/// </summary>
internal sealed class BundleAssets(IReadOnlyDictionary<string, ReadOnlyMemory<byte>> entries, ContentBundleLimits limits) : IAssetResolver
{
    private readonly ConcurrentDictionary<string, Lazy<object>> decoded = new(StringComparer.Ordinal);
    private readonly PictureBudget budget = PictureBudget.Open(entries, limits.MaxDecodedBytes);

    public Picture? Picture(string path) => Get(path, (p, bytes) => PictureDecoder.Decode(p, bytes));

    public ModelTemplate? Model(string path) => Get(path, (p, bytes) => ModelDecoder.Decode(p, bytes, limits, budget));

    public SoundClip? Clip(string path) => Get(path, ClipDecoder.Decode);

    private T? Get<T>(string path, Func<string, ReadOnlyMemory<byte>, T> decode)
        where T : class
    {
        if (path.StartsWith(ContentBundle.RecordFolder, StringComparison.Ordinal) || !entries.TryGetValue(path, out var bytes))
        {
            return null;
        }

        var asset = decoded.GetOrAdd(path, p => new Lazy<object>(() => decode(p, bytes))).Value;
        return asset as T ?? throw new RecordFormatException($"The asset {path} is named both as a {asset.GetType().Name} and as a {typeof(T).Name}");
    }
}
