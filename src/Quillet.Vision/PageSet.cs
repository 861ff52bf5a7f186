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

    public static PageSet Load(string folder, float widthMetres = 0.2f)
    {
        var names = new List<string>();
        var pictures = new List<Mat>();
        var models = new List<PageModel>();
        foreach (var file in Files(folder))
        {
            var picture = Cv2.ImRead(file, ImreadModes.Color);
            if (picture.Empty())
            {
                picture.Dispose();
                continue;
            }

            using var working = new Mat();
            Cv2.Resize(picture, working, new Size(PageModel.WorkingWidth, (int)Math.Round(picture.Rows * (double)PageModel.WorkingWidth / picture.Cols)), 0, 0, InterpolationFlags.Area);
            working.CopyTo(picture);
            names.Add(Path.GetFileNameWithoutExtension(file));
            pictures.Add(picture);
            models.Add(PageModel.Build(names[^1], picture, widthMetres));
        }

        return new PageSet(names, pictures, models);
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
