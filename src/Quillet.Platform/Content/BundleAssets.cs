using System.Collections.Concurrent;
using Quillet.Platform.Assets;
using Quillet.Platform.Captions;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Content;

/// <summary>
/// The assets of one bundle by path, decoded on first use and shared by every record that names them.
/// The bundle's pictures must fit its budget, counted from their headers before any decodes. A clip takes the
/// captions kept beside it; captions that cannot be used are left out with one log line, and the clip plays without.
/// </summary>
internal sealed class BundleAssets(IReadOnlyDictionary<string, ReadOnlyMemory<byte>> entries, ContentBundleLimits limits) : IAssetResolver
{
    private readonly ConcurrentDictionary<string, Lazy<object>> decoded = new(StringComparer.Ordinal);
    private readonly PictureBudget budget = PictureBudget.Open(entries, limits.MaxDecodedBytes);

    public Picture? Picture(string path) => Get(path, (p, bytes) => PictureDecoder.Decode(p, bytes));

    public ModelTemplate? Model(string path) => Get(path, (p, bytes) => ModelDecoder.Decode(p, bytes, limits, budget));

    public SoundClip? Clip(string path) => Get(path, (p, bytes) => Captioned(ClipDecoder.Decode(p, bytes)));

    /// <summary>Reads every caption file beside a clip as the reader would, but throws where the reader would leave one out.</summary>
    /// <exception cref="CaptionFormatException">A caption file cannot be used.</exception>
    /// <exception cref="RecordFormatException">A clip with captions cannot be decoded.</exception>
    public void CheckCaptions()
    {
        foreach (var (path, bytes) in entries)
        {
            if (CaptionFiles.IsClip(path) && entries.TryGetValue(CaptionFiles.Beside(path), out var captions))
            {
                _ = WebVttReader.Read(CaptionFiles.Beside(path), captions.Span, ClipDecoder.Decode(path, bytes).Length);
            }
        }
    }

    private SoundClip Captioned(SoundClip clip)
    {
        var file = CaptionFiles.Beside(clip.Name);
        if (!entries.TryGetValue(file, out var bytes))
        {
            return clip;
        }

        try
        {
            return clip.WithCaptions(WebVttReader.Read(file, bytes.Span, clip.Length));
        }
        catch (CaptionFormatException e)
        {
            Log.Error("Captions left out, the narration plays without them: " + e.Message);
            return clip;
        }
    }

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
