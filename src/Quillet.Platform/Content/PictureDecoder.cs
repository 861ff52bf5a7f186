using Quillet.Platform.Assets;
using StbImageSharp;

namespace Quillet.Platform.Content;

/// <summary>Decodes PNG and JPEG pictures to RGBA, once their header has shown them to be small enough and not empty.</summary>
public static class PictureDecoder
{
    /// <summary>A picture file of the program's own (not a bundle's), checked by its header like any other.</summary>
    public static Picture Decode(string path, ReadOnlyMemory<byte> bytes) => Decode(path, bytes, null);

    /// <param name="budget">Charged with the picture's decoded size before it decodes; null for the bundle's own pictures, counted when it opened.</param>
    internal static Picture Decode(string path, ReadOnlyMemory<byte> bytes, PictureBudget? budget)
    {
        try
        {
            var header = PictureHeader.Read(bytes.Span);
            budget?.Charge(header.DecodedBytes);
            var image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            return new Picture(path, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not RecordFormatException)
        {
            // The decoder's own faults can come without a message.
            var reason = string.IsNullOrWhiteSpace(e.Message) ? "its picture data is damaged or cut off" : e.Message;
            throw new RecordFormatException($"The picture {path} cannot be decoded: {reason}", e);
        }
    }
}
