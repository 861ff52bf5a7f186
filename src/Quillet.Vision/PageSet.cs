using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>Pages loaded from a folder: each picture in colour (to render frames of it) and its model (to recognise it).</summary>
public sealed class PageSet : IDisposable
{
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

    /// <remarks>Pages are built side by side on the thread pool.</remarks>
    public static PageSet Load(string folder, float widthMetres = 0.2f)
    {
        var files = Files(folder);
        var pictures = new Mat?[files.Count];
        var models = new PageModel?[files.Count];
        Parallel.For(0, files.Count, i =>
        {
            using var picture = Cv2.ImRead(files[i], ImreadModes.Color);
            if (picture.Empty())
            {
                return;
            }

            var height = (int)Math.Round(picture.Rows * (double)PageModel.WorkingWidth / picture.Cols);
            var working = new Mat();
            Cv2.Resize(picture, working, new Size(PageModel.WorkingWidth, height), 0, 0, InterpolationFlags.Area);
            pictures[i] = working;
            models[i] = PageModel.Build(Path.GetFileNameWithoutExtension(files[i]), working, widthMetres);
        });

        var kept = Enumerable.Range(0, files.Count).Where(i => models[i] != null).ToList();
        return new PageSet([.. kept.Select(i => models[i]!.Name)], [.. kept.Select(i => pictures[i]!)], [.. kept.Select(i => models[i]!)]);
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
