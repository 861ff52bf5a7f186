using Quillet.Platform.Assets;
using StbImageSharp;

namespace Quillet.Platform.Content;

/// <summary>Decodes PNG and JPEG pictures to RGBA.</summary>
public static class PictureDecoder
{
    /// <summary>Larger sides are refused before decoding: a small file could otherwise ask for gigabytes of pixels.</summary>
    public const int MaxSide = 8192;

    public static Picture Decode(string path, ReadOnlyMemory<byte> bytes)
    {
        try
        {
            var data = bytes.ToArray();
            using (var header = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(header) ?? throw new InvalidDataException("not a PNG or JPEG picture");
                if (info.Width is <= 0 or > MaxSide || info.Height is <= 0 or > MaxSide)
                {
                    throw new InvalidDataException($"{info.Width}x{info.Height} pixels is outside 1 to {MaxSide} a side");
                }
            }

            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new Picture(path, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not RecordFormatException)
        {
            throw new RecordFormatException($"The picture {path} cannot be decoded: {e.Message}", e);
        }
    }
}
