using Quillet.Platform.Animation;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;

namespace Quillet;

/// <summary>
/// The files a scene content names, read and decoded: the covers and banners in the content's order
/// and the covers' pose clip. Read before anything is shown, so a damaged file stops start-up.
/// </summary>
public sealed record SceneAssets(IReadOnlyList<Picture> Covers, IReadOnlyList<Picture> Banners, AnimationClip CoverPose)
{
    /// <exception cref="SceneContentException">A picture or the clip cannot be read.</exception>
    public static SceneAssets Read(SceneContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return new SceneAssets(
            [.. content.Books.Select((b, i) => Decode(() => Named(PictureFile.Read(b.CoverPath)), $"books[{i}].cover"))],
            [.. content.Banners.Select((b, i) => Decode(() => Named(PictureFile.Read(b.PicturePath)), $"banners[{i}].picture"))],
            Decode(() => AnimationClipJson.ReadFile(content.CoverPosePath), "coverPose"));
    }

    /// <summary>A picture read from a file is named by its folder and file ("book1/cover"), as a bundle names its assets, not by the whole path.</summary>
    private static Picture Named(Picture read) =>
        new($"{Path.GetFileName(Path.GetDirectoryName(read.Name))}/{Path.GetFileNameWithoutExtension(read.Name)}", read.Width, read.Height, read.Rgba);

    private static T Decode<T>(Func<T> read, string field)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is RecordFormatException or IOException or UnauthorizedAccessException)
        {
            throw new SceneContentException($"{field}: {e.Message}", e);
        }
    }
}
