/*
 * Loads a folder's pictures in parallel, shrinks each to the working width and builds a
 * recognition model from it. Load reads the files and hands the readable ones to Create, which
 * makes the resized copies and models that the set then owns. Names, Pictures and Models run in
 * step, so one index means the same page in all three. Dispose releases both the pictures and the
 * models.
 */
using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>Pages loaded from a folder: each picture in colour (to render frames of it) and its model (to recognise it).</summary>
public sealed class PageSet : IDisposable
{
    /// <summary>
    /// Compared with lower-cased extensions, so entries must be lower case and keep the dot.
    /// </summary>
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp"];

    private PageSet(List<string> names, List<Mat> pictures, List<PageModel> models)
    {
        Names = names;
        Pictures = pictures;
        Models = models;
    }

    public IReadOnlyList<string> Names { get; }

    public IReadOnlyList<Mat> Pictures { get; }

    public IReadOnlyList<PageModel> Models { get; }

    /// <summary>The picture files of a folder, in name order.</summary>
    public static List<string> Files(string folder) =>
        [.. Directory.EnumerateFiles(folder).Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant())).Order(StringComparer.Ordinal)];

    public static PageSet Load(string folder, float widthMetres = 0.2f, PageFeatureCache? cache = null)
    {
        var files = Files(folder);
        var pictures = new Mat?[files.Count];
        // Each pass writes only its own slot, so no lock is needed and name order survives
        // whichever read ends first.
        Parallel.For(0, files.Count, i =>
        {
            var picture = Cv2.ImRead(files[i], ImreadModes.Color);
            if (picture.Empty())
            {
                // An unreadable file leaves its slot null and is skipped, not thrown.
                picture.Dispose();
                return;
            }

            pictures[i] = picture;
        });

        // Indices keep names and pictures paired across gaps: with file 1 of 0 to 2 unreadable,
        // this is [0, 2].
        var read = Enumerable.Range(0, files.Count).Where(i => pictures[i] != null).ToList();
        var set = Create(read.Select(i => (Path.GetFileNameWithoutExtension(files[i]), pictures[i]!)), widthMetres, cache);
        // Create has resized into Mats of its own, so the full-size pictures can go.
        foreach (var i in read)
        {
            pictures[i]!.Dispose();
        }

        return set;
    }

    /// <summary>Pages from pictures in memory (copied to working size), built side by side on the thread pool.</summary>
    public static PageSet Create(IEnumerable<(string Name, Mat Picture)> pages, float widthMetres = 0.2f, PageFeatureCache? cache = null)
    {
        var list = pages.ToList();
        var pictures = new Mat[list.Count];
        var models = new PageModel[list.Count];
        Parallel.For(0, list.Count, i =>
        {
            var (name, picture) = list[i];
            // Keeps the aspect: 1000×1500 becomes 480×720.
            var height = (int)Math.Round(picture.Rows * (double)PageModel.WorkingWidth / picture.Cols);
            var working = new Mat();
            Cv2.Resize(picture, working, new Size(PageModel.WorkingWidth, height), 0, 0, InterpolationFlags.Area);
            pictures[i] = working;
            models[i] = PageModel.Build(name, working, widthMetres, 0, cache);
        });

        return new PageSet([.. list.Select(p => p.Name)], [.. pictures], [.. models]);
    }

    public void Dispose()
    {
        foreach (var picture in Pictures)
        {
            picture.Dispose();
        }

        foreach (var model in Models)
        {
            model.Dispose();
        }
    }
}
