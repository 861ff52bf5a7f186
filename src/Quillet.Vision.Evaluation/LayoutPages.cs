using OpenCvSharp;

namespace Quillet.Vision.Evaluation;

/// <summary>
/// A book's pages as a real book prints them, all in one layout: the same paper, border, header
/// with the book's title, footer with the page number and a text block; only the picture and its
/// sentence differ. Pictures are generated scenes, night skies that are dark and nearly empty, or
/// photographs. What tells two such pages apart is the picture alone.
/// </summary>
public static class LayoutPages
{
    public const int Width = 480;
    public const int Height = 360;

    /// <summary>Where the picture is printed on every page.</summary>
    public static readonly Rect PictureArea = new(30, 52, 420, 196);

    private const string Title = "The Lantern Fox";

    private static readonly string[] Words =
    [
        "the", "fox", "walked", "under", "a", "quiet", "moon", "and", "found", "her", "lantern", "by", "river",
        "little", "owl", "sang", "softly", "over", "meadow", "while", "stars", "kept", "watch", "home",
    ];

    /// <summary>
    /// The library's pages: pictures by turns a scene, a night sky (dark, sparse), a scene, a
    /// snowfield (bright, sparse), then the photographs given, each a page in the layout, numbered in order.
    /// </summary>
    public static List<(string Name, Mat Picture)> Library(int scenes, int seed, IReadOnlyList<(string Name, Mat Picture)>? photographs = null)
    {
        var pages = new List<(string, Mat)>();
        for (var i = 0; i < scenes; i++)
        {
            var (kind, picture) = Picture(i, seed + i);
            pages.Add(($"layout-{kind}{i + 1:00}", Page(pages.Count + 1, picture, seed + i)));
            picture.Dispose();
        }

        foreach (var (name, photograph) in photographs ?? [])
        {
            pages.Add(($"layout-{name}", Page(pages.Count + 1, photograph, seed + pages.Count)));
        }

        return pages;
    }

    /// <summary>Pages of the same layout whose pictures are in no book of the library (seeds far from its own).</summary>
    public static List<(string Name, Mat Picture)> Strangers(int count, int seed)
    {
        var pages = new List<(string, Mat)>();
        for (var i = 0; i < count; i++)
        {
            var (_, picture) = Picture(i, seed + 50_000 + i);
            pages.Add(($"stranger{i + 1:00}", Page(40 + i, picture, seed + 50_000 + i)));
            picture.Dispose();
        }

        return pages;
    }

    /// <summary>One page: the layout around the picture (any size, fitted to the picture area), its number and its sentence.</summary>
    public static Mat Page(int number, Mat picture, int sentenceSeed)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var page = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(222, 236, 244));
        using (var area = new Mat(page, PictureArea))
        {
            Cv2.Resize(picture, area, PictureArea.Size, 0, 0, InterpolationFlags.Area);
        }

        var ink = new Scalar(60, 50, 40);
        Cv2.Rectangle(page, new Rect(10, 10, Width - 20, Height - 20), ink, 2, LineTypes.AntiAlias);
        Cv2.Rectangle(page, new Rect(16, 16, Width - 32, Height - 32), ink, 1, LineTypes.AntiAlias);
        Cv2.Rectangle(page, PictureArea, ink, 1, LineTypes.AntiAlias);
        foreach (var (x, y) in new[] { (16, 16), (Width - 16, 16), (Width - 16, Height - 16), (16, Height - 16) })
        {
            Cv2.Circle(page, new Point(x, y), 5, ink, -1, LineTypes.AntiAlias);
        }

        Centred(page, Title, 40, HersheyFonts.HersheyTriplex, 0.9, ink, 2);
        var random = new Random(sentenceSeed);
        var sentence = string.Join(' ', Enumerable.Range(0, 6).Select(_ => Words[random.Next(Words.Length)]));
        Centred(page, char.ToUpperInvariant(sentence[0]) + sentence[1..] + ".", 278, HersheyFonts.HersheyComplex, 0.56, ink, 1);
        Centred(page, "and the night was long and kind.", 304, HersheyFonts.HersheyComplex, 0.56, ink, 1);
        Centred(page, $"- {number} -", 334, HersheyFonts.HersheySimplex, 0.55, ink, 1);
        DeskArt.AddGrain(page, random, 4);
        return page;
    }

    /// <summary>The i-th picture of a library: a scene, a night sky, a scene, a snowfield, and again.</summary>
    private static (string Kind, Mat Picture) Picture(int i, int seed) => (i % 4) switch
    {
        1 => ("night", NightSky(seed)),
        3 => ("snow", Snowfield(seed)),
        _ => ("scene", Scene(seed)),
    };

    /// <summary>A snowfield: pale and nearly empty, a few small dark shapes far apart; bright but sparse.</summary>
    public static Mat Snowfield(int seed)
    {
        var random = new Random(seed);
        int width = PictureArea.Width, height = PictureArea.Height;
        var snow = new Mat(height, width, MatType.CV_8UC3, new Scalar(236, 232, 228));
        var horizon = (int)(height * (0.3 + (random.NextDouble() * 0.3)));
        Cv2.Rectangle(snow, new Rect(0, 0, width, horizon), new Scalar(225, 205, 185), -1);
        for (var i = 0; i < random.Next(3, 6); i++)
        {
            var at = new Point(random.Next(20, width - 20), random.Next(horizon + 10, height - 10));
            var size = random.Next(5, 14);
            Cv2.FillPoly(snow, [new[] { new Point(at.X, at.Y - (2 * size)), new Point(at.X - size, at.Y), new Point(at.X + size, at.Y) }], new Scalar(60, 90, 50), LineTypes.AntiAlias);
        }

        Cv2.Circle(snow, new Point(random.Next(30, width - 30), random.Next(10, Math.Max(11, horizon - 10))), random.Next(8, 16), new Scalar(150, 215, 245), -1, LineTypes.AntiAlias);
        DeskArt.AddGrain(snow, random, 3);
        return snow;
    }

    /// <summary>A generated scene to print as a picture.</summary>
    public static Mat Scene(int seed) => PageArt.Page(seed, PictureArea.Width, PictureArea.Height);

    /// <summary>A night sky: nearly black, dark hills, a crescent moon and a few small lights; little for features to hold.</summary>
    public static Mat NightSky(int seed)
    {
        var random = new Random(seed);
        int width = PictureArea.Width, height = PictureArea.Height;
        var sky = new Mat(height, width, MatType.CV_8UC3);
        for (var y = 0; y < height; y++)
        {
            var t = y / (double)height;
            Cv2.Line(sky, new Point(0, y), new Point(width - 1, y), new Scalar(40 + (40 * t), 18 + (20 * t), 10 + (12 * t)));
        }

        var horizon = (int)(height * (0.55 + (random.NextDouble() * 0.25)));
        var hills = new List<Point>();
        var (wavelength, phase, amplitude) = (random.Next(50, 160), random.NextDouble() * 6, random.Next(8, 30));
        for (var x = 0; x <= width; x += 6)
        {
            hills.Add(new Point(x, horizon + (int)(amplitude * Math.Sin((x / (double)wavelength) + phase))));
        }

        hills.Add(new Point(width, height));
        hills.Add(new Point(0, height));
        Cv2.FillPoly(sky, [hills], new Scalar(6, 10, 6), LineTypes.AntiAlias);
        var moon = new Point(random.Next(40, width - 40), random.Next(20, horizon / 2));
        var radius = random.Next(10, 18);
        Cv2.Circle(sky, moon, radius, new Scalar(170, 210, 225), -1, LineTypes.AntiAlias);
        Cv2.Circle(sky, new Point(moon.X + (radius / 2), moon.Y - (radius / 4)), radius, new Scalar(30, 16, 9), -1, LineTypes.AntiAlias);
        for (var i = 0; i < 14; i++)
        {
            var star = new Point(random.Next(width), random.Next(horizon - 4));
            Cv2.Circle(sky, star, random.Next(1, 3), Scalar.All(random.Next(120, 230)), -1, LineTypes.AntiAlias);
        }

        for (var i = 0; i < random.Next(2, 5); i++)
        {
            var light = new Point(random.Next(width), horizon + random.Next(amplitude + 4, Math.Max(amplitude + 5, height - horizon - 4)));
            Cv2.Rectangle(sky, new Rect(light.X, light.Y, random.Next(3, 7), random.Next(3, 6)), new Scalar(80, 190, 230), -1);
        }

        Cv2.GaussianBlur(sky, sky, new Size(0, 0), 0.6);
        DeskArt.AddGrain(sky, random, 3);
        return sky;
    }

    private static void Centred(Mat page, string text, int baseline, HersheyFonts font, double scale, Scalar colour, int thickness)
    {
        var size = Cv2.GetTextSize(text, font, scale, thickness, out _);
        Cv2.PutText(page, text, new Point((Width - size.Width) / 2, baseline), font, scale, colour, thickness, LineTypes.AntiAlias);
    }
}
