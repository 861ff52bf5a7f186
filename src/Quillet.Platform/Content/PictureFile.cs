using Quillet.Platform.Assets;
using Quillet.Platform.Storage;

namespace Quillet.Platform.Content;

/// <summary>Pictures that ship beside the program (covers, banners, pages), read with the same checks as a bundle's.</summary>
public static class PictureFile
{
    /// <exception cref="RecordFormatException">The file cannot be read or is not a picture.</exception>
    public static Picture Read(string path) => PictureDecoder.Decode(path, Bytes(path));

    /// <summary>
    /// Checks that the file is a PNG or JPEG within the picture limits, from its header and the structure of its
    /// data, without decoding it: cheap enough for a few hundred page pictures before a window opens.
    /// </summary>
    /// <returns>The picture's width and height in pixels.</returns>
    /// <exception cref="RecordFormatException">The file cannot be read or is not such a picture.</exception>
    public static (int Width, int Height) Check(string path)
    {
        try
        {
            var header = PictureHeader.Read(Bytes(path));
            return (header.Width, header.Height);
        }
        catch (InvalidDataException e)
        {
            throw new RecordFormatException($"The picture {path} cannot be used: {e.Message}", e);
        }
    }

    private static byte[] Bytes(string path)
    {
        try
        {
            return InputFile.ReadAllBytes(path, InputKind.Picture);
        }
        catch (InputFileException e)
        {
            throw new RecordFormatException($"The picture {e.Message}", e);
        }
    }
}
