using Quillet.Platform.Assets;

namespace Quillet.Platform.Content;

/// <summary>Pictures that ship beside the program (covers, banners), read with the same checks as a bundle's.</summary>
public static class PictureFile
{
    /// <exception cref="RecordFormatException">The file cannot be read or is not a picture.</exception>
    public static Picture Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordFormatException($"The picture {path} cannot be read: {e.Message}", e);
        }

        return PictureDecoder.Decode(path, bytes);
    }
}
