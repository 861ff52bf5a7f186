using System.Globalization;
using System.Text.RegularExpressions;
using OpenCvSharp;
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests.Ar;

/// <summary>The AR screen run for real on the virtual camera, judged by its screenshot and the models' pixels in it.</summary>
public sealed partial class ArDemoWindowTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quillet-ar").FullName;

    [Fact]
    public async Task The_model_stands_inside_the_recognised_page_under_the_in_book_interface()
    {
        var pages = Directory.CreateDirectory(Path.Combine(work, "pages")).FullName;
        foreach (var name in new[] { "page01.jpg", "page02.jpg" })
        {
            File.Copy(Repository.Content("pages", name), Path.Combine(pages, name));
        }

        // Recognition, the book's load and the sponsor banner take longer on a busy machine: a run that
        // ends before the model stands on the page is made again with a longer wait, up to a generous bound.
        var (shot, mask, log) = await Run(pages, "8");
        foreach (var seconds in new[] { "20", "40" })
        {
            if (ModelPixels(mask) > 100)
            {
                break;
            }

            (shot, mask, log) = await Run(pages, seconds);
        }

        Assert.True(File.Exists(shot), log);
        Assert.True(File.Exists(mask), "no page was tracked with a model on it: " + log);
        var corners = Corners().Match(log);
        Assert.True(corners.Success, log);
        var outline = corners.Groups[1].Value.Split(' ')
            .Select(p => p.Split(','))
            .Select(xy => new Point2f(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)))
            .ToArray();

        using var models = Cv2.ImRead(mask, ImreadModes.Grayscale);
        using var covered = new Mat();
        Cv2.FindNonZero(models, covered);
        var count = covered.Rows;
        Assert.True(count > 100, $"the model covers only {count} pixels");
        var outside = 0;
        for (var i = 0; i < count; i++)
        {
            var pixel = covered.At<Point>(i);
            outside += Cv2.PointPolygonTest(outline, new Point2f(pixel.X, pixel.Y), true) < -2 ? 1 : 0;
        }

        Assert.True(outside <= count / 100, $"{outside} of {count} model pixels lie outside the page");

        // The in-book interface's yellow buttons are drawn over the picture.
        using var picture = Cv2.ImRead(shot);
        using var buttons = new Mat();
        Cv2.InRange(picture, new Scalar(15, 198, 244), new Scalar(27, 210, 255), buttons);
        Assert.True(Cv2.CountNonZero(buttons) > picture.Rows * picture.Cols / 50, "no in-book buttons in the screenshot");
    }

    public void Dispose() => Directory.Delete(work, true);

    private static int ModelPixels(string mask)
    {
        if (!File.Exists(mask))
        {
            return 0;
        }

        using var models = Cv2.ImRead(mask, ImreadModes.Grayscale);
        return Cv2.CountNonZero(models);
    }

    /// <summary>Runs the demo for this long; the screenshot's and the model mask's paths, and the log (on the standard error).</summary>
    private async Task<(string Shot, string Mask, string Log)> Run(string pages, string afterSeconds)
    {
        var shot = Path.Combine(work, $"ar-{afterSeconds}.png");
        var mask = Path.Combine(work, $"models-{afterSeconds}.png");
        var result = await QuilletProcess.RunWindowAsync(
            Path.Combine(work, "home"), "ar-demo", "--camera", "virtual", "--pages", pages, "--books", Repository.Content("books"),
            "--screenshot", shot, "--model-mask", mask, "--after", afterSeconds);
        return (shot, mask, result.Output + result.Error);
    }

    [GeneratedRegex("page corners on screen: ([-0-9., ]+)")]
    private static partial Regex Corners();
}
