/*
 * Paints a page in layers on one Mat: sky, hills, sun, patterned patches, shapes, text, then
 * grain, so each later layer covers the earlier ones. A single seeded Random is passed through the
 * painters, and each takes its numbers from where the last one stopped. Adding, removing or
 * reordering a draw therefore changes what follows it for every seed, including the scenes
 * LayoutPages prints as pictures. The caller owns the returned Mat and disposes it.
 */
using OpenCvSharp;

namespace Quillet.Vision.Evaluation;

/// <summary>
/// Paints picture-book pages from a seed: a gradient sky, hills, a sun, scattered shapes and
/// patterns, a title and a few lines of text. Different seeds give pages that share nothing but
/// the font.
/// </summary>
public static class PageArt
{
    /// <summary>
    /// Words are picked by index, so reordering the list or changing its length alters the text a
    /// given seed paints.
    /// </summary>
    private static readonly string[] Words =
    [
        "fox", "moon", "river", "owl", "lantern", "meadow", "kite", "honey", "pebble", "whale", "garden", "cloud",
        "mitten", "acorn", "comet", "puddle", "tiger", "ribbon", "maple", "harbour", "button", "thunder", "violet", "sprout",
    ];

    /// <summary>
    /// Needs a width of at least 60 and a height of at least 120: below that the ranges given to
    /// Random.Next in PaintPattern and PaintText turn negative or upside down, and it throws.
    /// </summary>
    public static Mat Page(int seed, int width = 480, int height = 360)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3);
        PaintGradient(page, random);
        PaintHills(page, random);
        Cv2.Circle(page, new Point(random.Next(width), random.Next(height / 3)), random.Next(18, 40), Colour(random, 200), -1, LineTypes.AntiAlias);
        for (var i = 0; i < 5; i++)
        {
            PaintPattern(page, random);
        }

        for (var i = 0; i < 55; i++)
        {
            PaintShape(page, random);
        }

        PaintText(page, random);
        DeskArt.AddGrain(page, random, 10);
        return page;
    }

    private static void PaintGradient(Mat page, Random random)
    {
        var top = Colour(random, 255);
        var bottom = Colour(random, 255);
        int rows = page.Rows, cols = page.Cols;
        for (var y = 0; y < rows; y++)
        {
            // Dividing by rows - 1 makes the last row exactly the bottom colour: with 360 rows,
            // row 0 gives 0 and row 359 gives 1.
            var t = y / (double)(rows - 1);
            var colour = new Scalar(Mix(top.Val0, bottom.Val0, t), Mix(top.Val1, bottom.Val1, t), Mix(top.Val2, bottom.Val2, t));
            Cv2.Line(page, new Point(0, y), new Point(cols - 1, y), colour);
        }
    }

    private static void PaintHills(Mat page, Random random)
    {
        int rows = page.Rows, cols = page.Cols;
        for (var hill = 0; hill < 3; hill++)
        {
            var points = new List<Point>();
            // Each hill sits 15 % of the height lower than the one before, so the later, nearer
            // one leaves the earlier crest showing: at 360 rows about 180, 234 and 288, each
            // shifted by -20 to 19.
            var baseline = (rows * (0.5 + (0.15 * hill))) + random.Next(-20, 20);
            var amplitude = random.Next(10, 40);
            var wavelength = random.Next(60, 200);
            var phase = random.NextDouble() * Math.PI * 2;
            for (var x = 0; x <= cols; x += 8)
            {
                points.Add(new Point(x, (int)(baseline + (amplitude * Math.Sin((x / (double)wavelength) + phase)))));
            }

            // The two bottom corners close the wave into an area that FillPoly can fill down to
            // the page's edge.
            points.Add(new Point(cols, rows));
            points.Add(new Point(0, rows));
            Cv2.FillPoly(page, [points], Colour(random, 220), LineTypes.AntiAlias);
        }
    }

    private static void PaintPattern(Mat page, Random random)
    {
        var rect = new Rect(random.Next(page.Cols - 60), random.Next(page.Rows - 60), random.Next(30, 90), random.Next(30, 90));
        // A patch may start 61 pixels from the edge and be 89 wide, so it is cut to the page; a
        // Mat over a region reaching outside its parent throws. At least 30 pixels remain each
        // way.
        rect &= new Rect(0, 0, page.Cols, page.Rows);
        // The patch shares the page's pixels, so drawing on it paints the page and is clipped at
        // the patch's border.
        using var patch = new Mat(page, rect);
        var colour = Colour(random, 255);
        var step = random.Next(5, 12);
        switch (random.Next(3))
        {
            case 0:
                for (var x = 0; x < rect.Width; x += step)
                {
                    Cv2.Line(patch, new Point(x, 0), new Point(x + (rect.Height / 2), rect.Height), colour, 2, LineTypes.AntiAlias);
                }

                break;
            case 1:
                for (var y = 0; y < rect.Height; y += step)
                {
                    // Odd rows start one step in, which makes a chequerboard: with step 8, row y =
                    // 0 fills x = 0, 16, 32 and row y = 8 fills x = 8, 24, 40.
                    for (var x = (y / step % 2) * step; x < rect.Width; x += step * 2)
                    {
                        Cv2.Rectangle(patch, new Rect(x, y, step, step), colour, -1);
                    }
                }

                break;
            default:
                // One dot for every 40 pixels of area keeps the density alike across sizes: a 60
                // by 60 patch gets 90.
                for (var i = 0; i < rect.Width * rect.Height / 40; i++)
                {
                    Cv2.Circle(patch, new Point(random.Next(rect.Width), random.Next(rect.Height)), random.Next(1, 4), Colour(random, 255), -1, LineTypes.AntiAlias);
                }

                break;
        }
    }

    private static void PaintShape(Mat page, Random random)
    {
        var centre = new Point(random.Next(page.Cols), random.Next(page.Rows));
        var size = random.Next(6, 34);
        var colour = Colour(random, 255);
        // A third of the shapes are 2-pixel outlines and the rest are filled, which is what -1
        // means to OpenCV; stars are filled either way.
        var thickness = random.Next(3) == 0 ? 2 : -1;
        switch (random.Next(5))
        {
            case 0:
                Cv2.Circle(page, centre, size, colour, thickness, LineTypes.AntiAlias);
                break;
            case 1:
                Cv2.Rectangle(page, new Rect(centre.X, centre.Y, size, random.Next(6, 34)), colour, thickness);
                break;
            case 2:
                Cv2.Ellipse(page, centre, new Size(size, random.Next(4, 20)), random.Next(180), 0, 360, colour, thickness, LineTypes.AntiAlias);
                break;
            // Takes both 3 and 4, so stars come up twice as often as any other shape.
            default:
                Cv2.FillPoly(page, [Star(centre, size, random.Next(3, 8), random.NextDouble() * Math.PI)], colour, LineTypes.AntiAlias);
                break;
        }
    }

    private static void PaintText(Mat page, Random random)
    {
        var title = string.Join(' ', Enumerable.Range(0, 2).Select(_ => Words[random.Next(Words.Length)]));
        title = char.ToUpperInvariant(title[0]) + title[1..];
        var fonts = new[] { HersheyFonts.HersheyComplex, HersheyFonts.HersheyTriplex, HersheyFonts.HersheyScriptComplex, HersheyFonts.HersheyDuplex };
        var font = fonts[random.Next(fonts.Length)];
        Cv2.PutText(page, title, new Point(random.Next(10, page.Cols / 3), random.Next(40, page.Rows / 3)), font, 1.3, Scalar.Black, 5, LineTypes.AntiAlias);
        Cv2.PutText(page, title, new Point(random.Next(10, page.Cols / 3), random.Next(40, page.Rows / 3)), font, 1.3, Colour(random, 255), 2, LineTypes.AntiAlias);
        for (var line = 0; line < 3; line++)
        {
            var text = string.Join(' ', Enumerable.Range(0, 5).Select(_ => Words[random.Next(Words.Length)]));
            // Baselines are 26 pixels apart from 72 % of the height, at 360 rows 259, 285 and 311,
            // each shifted by -4 to 3.
            var at = new Point(random.Next(5, page.Cols / 4), (int)(page.Rows * 0.72) + (line * 26) + random.Next(-4, 4));
            Cv2.PutText(page, text, at, HersheyFonts.HersheySimplex, 0.6, Scalar.All(random.Next(2) * 255), 2, LineTypes.AntiAlias);
        }
    }

    private static Point[] Star(Point centre, int radius, int spikes, double turn)
    {
        var points = new Point[spikes * 2];
        for (var i = 0; i < points.Length; i++)
        {
            // Even points lie on the outer radius and odd ones at 0.45 of it: 5 spikes of radius
            // 20 give 10 points 36° apart, alternating between 20 and 9.
            var r = i % 2 == 0 ? radius : radius * 0.45;
            var angle = turn + (i * Math.PI / spikes);
            points[i] = new Point(centre.X + (int)(r * Math.Cos(angle)), centre.Y + (int)(r * Math.Sin(angle)));
        }

        return points;
    }

    /// <summary>
    /// The limit is exclusive and holds for each channel, so 200 gives 0 to 199; a lower one keeps
    /// the colour darker. Each call takes three draws.
    /// </summary>
    private static Scalar Colour(Random random, int max) => new(random.Next(max), random.Next(max), random.Next(max));

    private static double Mix(double a, double b, double t) => a + ((b - a) * t);
}
