using System.Buffers.Binary;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Ads;

/// <summary>
/// The pictures the house network serves, by format, taken in turn. A format with none gets a placeholder,
/// so a world without a creative folder still shows (plain) ads.
/// </summary>
public sealed class AdCreatives
{
    private static readonly AdCreative BannerPlaceholder = new(null, 640, 100);
    private static readonly AdCreative FullScreenPlaceholder = new(null, 540, 960);
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Dictionary<AdFormat, AdCreative[]> byFormat;
    private readonly Dictionary<AdFormat, int> turns = [];

    public AdCreatives(IReadOnlyDictionary<AdFormat, AdCreative[]> byFormat) =>
        this.byFormat = new Dictionary<AdFormat, AdCreative[]>(byFormat);

    public static AdCreatives Placeholders { get; } = new(new Dictionary<AdFormat, AdCreative[]>());

    /// <summary>Reads the PNG files of the sub-folders "banners", "interstitials" and "videos".</summary>
    public static AdCreatives FromFolder(string folder) => new(new Dictionary<AdFormat, AdCreative[]>
    {
        [AdFormat.Banner] = ReadPictures(Path.Combine(folder, "banners")),
        [AdFormat.Interstitial] = ReadPictures(Path.Combine(folder, "interstitials")),
        [AdFormat.Rewarded] = ReadPictures(Path.Combine(folder, "videos")),
    });

    public IReadOnlyList<AdCreative> Of(AdFormat format) => byFormat.GetValueOrDefault(format) ?? [];

    /// <summary>The next creative of a format; main thread only.</summary>
    internal AdCreative Next(AdFormat format)
    {
        var all = Of(format);
        if (all.Count == 0)
        {
            return format == AdFormat.Banner ? BannerPlaceholder : FullScreenPlaceholder;
        }

        var turn = turns.GetValueOrDefault(format);
        turns[format] = turn + 1;
        return all[turn % all.Count];
    }

    private static AdCreative[] ReadPictures(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var pictures = new List<AdCreative>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            var size = ReadPngSize(file);
            if (size == null)
            {
                Log.Error($"Ad creative {file} is not a readable PNG picture; it is skipped");
                continue;
            }

            pictures.Add(new AdCreative(file, size.Value.Width, size.Value.Height));
        }

        return [.. pictures];
    }

    /// <summary>The size from the PNG header (signature, then the IHDR chunk), without decoding the picture.</summary>
    private static (int Width, int Height)? ReadPngSize(string file)
    {
        try
        {
            Span<byte> header = stackalloc byte[24];
            using var stream = File.OpenRead(file);
            stream.ReadExactly(header);
            if (!header[..8].SequenceEqual(PngSignature) || !header[12..16].SequenceEqual("IHDR"u8))
            {
                return null;
            }

            var width = BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
            var height = BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
            return width > 0 && height > 0 ? (width, height) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
