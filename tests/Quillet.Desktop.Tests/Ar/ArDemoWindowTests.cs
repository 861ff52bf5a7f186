using System.Globalization;
using System.Text.RegularExpressions;
using OpenCvSharp;
using Quillet.Desktop.Tests.Support;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Desktop.Tests.Ar;

/// <summary>
/// The AR screen run for real on the virtual camera, judged by its screenshot and the models' pixels
/// in it. The window closes in the first frame with a model on the page; a minute is only the bound.
/// </summary>
public sealed partial class ArDemoWindowTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quillet-ar").FullName;

    [Fact]
    public async Task The_model_stands_on_the_recognised_page_under_the_in_book_interface()
    {
        var (shot, mask, log) = await Run("plain");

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
        var pixels = Enumerable.Range(0, count).Select(i => covered.At<Point>(i)).ToList();

        // The page lies with its bottom edge nearest, so a model standing on it rises up the screen
        // and may reach past the page's far edge; its foot, the lowest tenth of it, stands on the page.
        var (top, bottom) = (pixels.Min(p => p.Y), pixels.Max(p => p.Y));
        var foot = pixels.Where(p => p.Y >= bottom - ((bottom - top) / 10)).ToList();
        var footCentre = new Point2f((float)foot.Average(p => p.X), (float)foot.Average(p => p.Y));
        Assert.True(Cv2.PointPolygonTest(outline, footCentre, true) > 2, $"the model's foot at {footCentre} is not on the page {string.Join(" ", outline)}");
        Assert.True(count < Cv2.ContourArea(outline), $"the model ({count} pixels) is larger than the page ({Cv2.ContourArea(outline)})");

        // The in-book interface's yellow buttons are drawn over the picture.
        using var picture = Cv2.ImRead(shot);
        using var buttons = new Mat();
        var (b, g, r) = (WidgetKit.Accent.B * 255, WidgetKit.Accent.G * 255, WidgetKit.Accent.R * 255);
        Cv2.InRange(picture, new Scalar(b - 6, g - 6, r - 6), new Scalar(b + 6, g + 6, r + 6), buttons);
        Assert.True(Cv2.CountNonZero(buttons) > picture.Rows * picture.Cols / 50, "no in-book buttons in the screenshot");
    }

    [Fact]
    public async Task A_shadow_darkens_the_page_about_the_models_foot()
    {
        var runs = await Task.WhenAll(Run("shadow"), Run("no-shadow", "--no-shadows"));

        var (lit, shadowed) = (AboutTheFoot(runs[1]), AboutTheFoot(runs[0]));

        Assert.True(shadowed < lit - 4, $"about the model's foot the page is {shadowed:F1} with its shadow and {lit:F1} without");
    }

    [Fact]
    public async Task In_a_dark_room_the_model_is_darker_where_it_stands()
    {
        var runs = await Task.WhenAll(Run("bright room", "--camera", Filmed("bright.png", gain: 1)), Run("dark room", "--camera", Filmed("dark.png", gain: 0.3)));

        var (bright, dark) = (OnTheModel(runs[0]), OnTheModel(runs[1]));

        Assert.True(dark < bright * 0.8, $"the model's pixels are {dark:F1} in the dark room and {bright:F1} in the bright one");
    }

    public void Dispose() => Directory.Delete(work, true);

    /// <summary>A still camera picture of the first page lying tilted on the desk, the room lit by <paramref name="gain"/>.</summary>
    private string Filmed(string name, double gain)
    {
        using var page = Cv2.ImRead(Repository.Content("pages", "page01.jpg"));
        using var renderer = new SceneRenderer(new CameraModel(480, 640));
        using var frame = renderer.Render([(page, 0.2, PagePlacement.Create(30, 180, 0, new Vec3d(0, 0, 0.3)))], new FrameEffects(Gain: gain), 1);
        var file = Path.Combine(work, name);
        Cv2.ImWrite(file, frame);
        return file;
    }

    private static double OnTheModel((string Shot, string Mask, string Log) run)
    {
        using var models = Cv2.ImRead(run.Mask, ImreadModes.Grayscale);
        using var picture = Cv2.ImRead(run.Shot, ImreadModes.Grayscale);
        return Cv2.Mean(picture, models).Val0;
    }

    /// <summary>The AR demo until the first frame with a model on the page: its screenshot, the models' pixels and the log.</summary>
    private async Task<(string Shot, string Mask, string Log)> Run(string name, params string[] options)
    {
        var folder = Directory.CreateDirectory(Path.Combine(work, name)).FullName;
        var pages = Directory.CreateDirectory(Path.Combine(folder, "pages")).FullName;
        foreach (var page in new[] { "page01.jpg", "page02.jpg" })
        {
            File.Copy(Repository.Content("pages", page), Path.Combine(pages, page));
        }

        var shot = Path.Combine(folder, "ar.png");
        var mask = Path.Combine(folder, "models.png");
        string[] camera = options.Contains("--camera") ? [] : ["--camera", "virtual"];
        string[] arguments = ["ar-demo", .. camera, "--pages", pages, "--books", Repository.Content("books"), "--screenshot", shot, "--model-mask", mask, "--after", "60", .. options];
        var result = await QuilletProcess.RunWindowAsync(Path.Combine(folder, "home"), arguments);

        // The log goes to the standard error.
        var log = result.Output + result.Error;
        Assert.True(File.Exists(shot), log);
        Assert.True(File.Exists(mask), "no page was tracked with a model on it: " + log);
        return (shot, mask, log);
    }

    [Fact]
    public async Task Switching_books_shows_a_model_each_round_and_releases_the_last_book_s()
    {
        var home = Directory.CreateDirectory(Path.Combine(work, "switch")).FullName;
        var result = await QuilletProcess.RunWindowAsync(home, ["ar-demo", "--camera", "virtual", "--books", Repository.Content("books"), "--switch-books", "2"]);

        var log = result.Output + result.Error;
        Assert.True(result.ExitCode == 0, log);
        var rounds = SwitchRound().Matches(log);
        Assert.True(rounds.Count == 2, log);
        Assert.All(rounds, round => Assert.True(int.Parse(round.Groups[2].Value, CultureInfo.InvariantCulture) > 0, round.Value));
        Assert.Equal(rounds[0].Groups[2].Value, rounds[1].Groups[2].Value);
        Assert.Equal("2", rounds[1].Groups[3].Value);
    }

    /// <summary>The mean grey of the picture in a band about the lower half of the models, the models left out: where their shadow falls.</summary>
    private static double AboutTheFoot((string Shot, string Mask, string Log) run)
    {
        using var models = Cv2.ImRead(run.Mask, ImreadModes.Grayscale);
        using var picture = Cv2.ImRead(run.Shot, ImreadModes.Grayscale);
        var box = Cv2.BoundingRect(models);
        using var grown = new Mat();
        Cv2.Dilate(models, grown, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(61, 61)));
        using var band = new Mat();
        Cv2.Subtract(grown, models, band);
        band[new Rect(0, 0, band.Cols, box.Y + (box.Height / 2))].SetTo(Scalar.Black);
        return Cv2.Mean(picture, band).Val0;
    }

    [GeneratedRegex("Book switch ([0-9]+): the GPU holds ([0-9]+) meshes and [0-9]+ textures of models, ([0-9]+) books released")]
    private static partial Regex SwitchRound();

    [GeneratedRegex("page corners on screen: ([-0-9., ]+)")]
    private static partial Regex Corners();
}
