using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Desktop.Content;

/// <summary>
/// What a library needs beyond readable bundles: every object a model, narration in each of its book's
/// languages and a picture where the book shows pictures; every page of the scene present and a good
/// target. A fault names the book or page, the object and the file.
/// </summary>
public static class LibraryChecks
{
    /// <param name="book">The record as read, with an asset wherever it names a file.</param>
    /// <exception cref="PackException">An object lacks what its book needs.</exception>
    public static void CheckObjects(string name, string recordFile, Book book)
    {
        ArgumentNullException.ThrowIfNull(book);
        foreach (var item in book.ObjectsPerBook)
        {
            var missing = new List<string>();
            if (item._3DModel == null)
            {
                missing.Add("no model (_3DModel)");
            }

            if (book.EngAudio && item._ClipToBePlayedEnglish == null)
            {
                missing.Add("no English narration (_ClipToBePlayedEnglish), though EngAudio is true");
            }

            if (book.HindiAudio && item._ClipToBePlayedHindi == null)
            {
                missing.Add("no Hindi narration (_ClipToBePlayedHindi), though HindiAudio is true");
            }

            if (book._bookType == BookType.ModelWithImage && item._2DImage == null)
            {
                missing.Add("no picture (_2DImage), which a ModelWithImage book shows");
            }

            if (missing.Count > 0)
            {
                throw new PackException($"{name}: {Path.GetFileName(recordFile)}, object {item.ObjectId}: {string.Join("; ", missing)}");
            }
        }
    }

    /// <summary>Reads the scene content and scores every page it names as a target.</summary>
    /// <exception cref="PackException">The scene cannot be read, a page picture is missing or unreadable, or a page scores under the pass mark.</exception>
    public static void CheckScenePages(string scenePath, TextWriter progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        SceneContent scene;
        try
        {
            scene = SceneContent.Load(scenePath);
        }
        catch (SceneContentException e)
        {
            throw new PackException(e.Message, e);
        }

        foreach (var page in scene.Pages)
        {
            using var picture = Cv2.ImRead(page.PicturePath, ImreadModes.Grayscale);
            if (picture.Empty())
            {
                throw new PackException($"page {page.Name}: {page.PicturePath} is not a picture that can be read");
            }

            var report = TargetQuality.Measure(picture);
            if (!report.Passes)
            {
                throw new PackException($"page {page.Name}: {page.PicturePath} scores {report.Score}, under the pass mark {TargetQuality.PassMark}");
            }
        }

        progress.WriteLine($"{scene.Pages.Count} page(s) of {scenePath} pass as targets");
    }
}
