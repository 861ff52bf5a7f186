/*
 * Draws a book's artwork with Skia and returns it as JPEG bytes: a page for each object, a cover
 * and a sponsor banner. Page and Cover paint from back to front: Backdrop, then Motifs, then
 * translucent panels, and last the model and the words; Banner has a plain gradient in place of
 * the backdrop and no panels. The scatter comes from a Random with a fixed seed, so the order in
 * which Motifs and Motif draw numbers is part of the result, and one extra draw changes every
 * motif after it.
 */
using SkiaSharp;

namespace Quillet.LibraryGenerator;

/// <summary>
/// The printed pages, covers and banner. A page is 4:3 (printed 200 × 150 mm): the book's sky and
/// ground, small bright motifs scattered over every part of it (so a camera finds corners
/// everywhere, and no two pages share a pattern), the object large on the left and its words on
/// the right.
/// </summary>
internal static class Pages
{
    /// <summary>
    /// With the height below, this gives 3.2 pixels per printed millimetre in both directions: 640
    /// / 200 and 480 / 150. The positions in Page are plain pixels and don't follow if the size
    /// changes.
    /// </summary>
    public const int PageWidth = 640;
    public const int PageHeight = 480;

    /// <summary>Where the page's picture of its object is drawn; the reader's model stands on it.</summary>
    public static readonly SKRect PictureArea = new(50, 70, 310, 410);

    /// <summary>
    /// Motifs picks from these by random index, so adding, removing or reordering a colour alters
    /// the artwork of every page, cover and banner.
    /// </summary>
    private static readonly uint[] Palette = [0xE63946, 0xF4A261, 0x2A9D8F, 0x264653, 0xE9C46A, 0x8338EC, 0x3A86FF, 0xFF006E, 0x06D6A0, 0x1D3557];

    /// <summary>
    /// The index counts from zero and must lie within the book's objects; the printed number is one
    /// higher.
    /// </summary>
    public static byte[] Page(BookSpec book, int index, Lettering lettering)
    {
        var item = book.Objects[index];
        using var surface = SKSurface.Create(new SKImageInfo(PageWidth, PageHeight));
        var canvas = surface.Canvas;
        Backdrop(canvas, book, PageWidth, PageHeight);
        // The seed is different for each page as long as a book has fewer than 100 objects: the
        // third page of book 2 gets 202. Covers use the bare book number, which stays clear of
        // these.
        Motifs(canvas, new Random((book.Number * 100) + index), PageWidth, PageHeight, 8, 6);

        using var halo = new SKPaint { Color = SKColors.White.WithAlpha(150), IsAntialias = true };
        canvas.DrawOval(new SKRect(24, 40, 336, 440), halo);
        // The angle argument goes up by 7 from page to page, -30, -23, -16 and -9 for four
        // objects, so the models aren't all drawn alike.
        Art.DrawModel(canvas, item.Model(), PictureArea, -30 + (index * 7), 12);

        using var paper = new SKPaint { Color = SKColors.White.WithAlpha(205), IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(350, 36, 618, 444), 18, 18, paper);
        var ink = Art.Colour(book.Accent);
        // The Hindi name leads only when the book has no full English narration. A book with both
        // languages is headed in English, with the Hindi name in smaller type below.
        var first = book.Hindi && !book.English ? item.Hindi : item.English;
        var second = first == item.Hindi ? item.English : item.Hindi;
        lettering.Draw(canvas, first, 370, 100, 50, ink);
        lettering.Draw(canvas, second, 370, 150, 32, Art.Colour(0x333333));
        // Needs a book that is complete in at least one language: without full English narration,
        // each object's Hindi story is taken to be there. A book with both prints the English one.
        var story = book.English ? item.EnglishStory! : item.HindiStory!;
        lettering.Paragraph(canvas, story, 370, 196, 232, 20, Art.Colour(0x222222));
        var footer = Art.Colour(0x555555);
        var titleWidth = lettering.Draw(canvas, book.Title, 370, 426, 15, footer);
        // Starts where the title ended, using the width that Draw returned. As a separate string
        // it also gets its own typeface, so a Devanagari title can be followed by a number in the
        // Latin font.
        lettering.Draw(canvas, $" · {index + 1}", 370 + titleWidth, 426, 15, footer);
        return Art.Encode(surface, SKEncodedImageFormat.Jpeg, 86);
    }

    /// <summary>The carousel's cover: the title, then every object of the book in a two-by-two grid.</summary>
    public static byte[] Cover(BookSpec book, Lettering lettering)
    {
        const int width = 480, height = 640;
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        Backdrop(canvas, book, width, height);
        Motifs(canvas, new Random(book.Number), width, height, 6, 8);
        using var band = new SKPaint { Color = Art.Colour(book.Accent), IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(24, 28, width - 24, 170), 22, 22, band);
        lettering.Draw(canvas, book.Title, width / 2f, 100, 46, SKColors.White, centred: true);
        lettering.Draw(canvas, book.Subtitle, width / 2f, 146, 26, SKColors.White.WithAlpha(230), centred: true);
        using var tile = new SKPaint { Color = SKColors.White.WithAlpha(190), IsAntialias = true };
        for (var i = 0; i < book.Objects.Length; i++)
        {
            // Column is i % 2 and row is i / 2; tiles are 195 by 205 with gaps of 10. The fourth
            // ends at (440, 616), inside the 640 height, while a fifth would run from 626 to 831
            // and off the cover.
            var cell = new SKRect(40 + (i % 2 * 205), 196 + (i / 2 * 215), 235 + (i % 2 * 205), 401 + (i / 2 * 215));
            canvas.DrawRoundRect(cell, 20, 20, tile);
            // Shrinks the rectangle by 22 on each side once its tile is drawn, so the model keeps
            // a margin within it.
            cell.Inflate(-22, -22);
            Art.DrawModel(canvas, book.Objects[i].Model(), cell);
        }

        return Art.Encode(surface, SKEncodedImageFormat.Jpeg, 88);
    }

    /// <summary>The sponsor banner shown on the first page of a session of this book.</summary>
    public static byte[] Banner(BookSpec book, string sponsor, string line, Lettering lettering)
    {
        const int width = 960, height = 320;
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        using var gradient = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height), [Art.Colour(book.Accent), Art.Colour(0x1B5E20)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, width, height, gradient);
        // The seed is the same for every book, so all banners share one scatter; the low alpha
        // keeps it behind the words.
        Motifs(canvas, new Random(77), width, height, 12, 4, alpha: 90);
        // The first object stands for the book, so the book must have at least one.
        Art.DrawModel(canvas, book.Objects[0].Model(), new SKRect(30, 30, 290, 290));
        lettering.Draw(canvas, sponsor, 320, 140, 64, SKColors.White, outline: Art.Colour(0x1B1B1B));
        lettering.Draw(canvas, line, 322, 210, 34, Art.Colour(0xFFF3C4));
        lettering.Draw(canvas, "Sponsor", 322, 270, 22, SKColors.White.WithAlpha(200));
        return Art.Encode(surface, SKEncodedImageFormat.Jpeg, 88);
    }

    private static void Backdrop(SKCanvas canvas, BookSpec book, int width, int height)
    {
        // The gradient ends at 70% of the height and clamping holds the sky colour below that, so
        // no bare strip can show above the hill.
        using var sky = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height * 0.7f), [SKColors.White, Art.Colour(book.Sky)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, width, height, sky);
        using var ground = new SKPaint { Color = Art.Colour(book.Ground), IsAntialias = true };
        using var builder = new SKPathBuilder();
        builder.MoveTo(0, height * 0.72f);
        // The two control points, one higher and one lower than the ends, make the horizon rise on
        // the left and dip on the right before it meets the edge at 66% of the height.
        builder.CubicTo(width * 0.3f, height * 0.6f, width * 0.6f, height * 0.82f, width, height * 0.66f);
        builder.LineTo(width, height);
        builder.LineTo(0, height);
        builder.Close();
        using var hill = builder.Detach();
        canvas.DrawPath(hill, ground);
    }

    /// <summary>Two or three small outlined motifs in every cell of a grid, each placed, sized and coloured at random.</summary>
    private static void Motifs(SKCanvas canvas, Random random, int width, int height, int columns, int rows, byte alpha = 255)
    {
        using var fill = new SKPaint { IsAntialias = true };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Art.Colour(0x1A1A1A, alpha) };
        // The casts keep the division from dropping fractions. The grids passed in by Page, Cover
        // and Banner all come to cells of 80 by 80 pixels, which keeps the motifs equally dense.
        float cellWidth = width / (float)columns, cellHeight = height / (float)rows;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                // The upper bound is exclusive, so this gives two or three, drawn once per cell.
                for (var n = random.Next(2, 4); n > 0; n--)
                {
                    // The centre falls inside its cell, but the shape may reach over the border
                    // into the next one or off the canvas.
                    var centre = new SKPoint((column + (float)random.NextDouble()) * cellWidth, (row + (float)random.NextDouble()) * cellHeight);
                    var size = 5 + (random.NextSingle() * 12);
                    fill.Color = Art.Colour(Palette[random.Next(Palette.Length)], alpha);
                    using var path = Motif(random, centre, size);
                    canvas.DrawPath(path, fill);
                    // The outline goes on after the fill, or the fill would cover its inner half.
                    canvas.DrawPath(path, edge);
                }
            }
        }
    }

    private static SKPath Motif(Random random, SKPoint centre, float size)
    {
        using var path = new SKPathBuilder();
        // Values 2 and 3 both fall to the default, so about half of the motifs are stars and a
        // quarter each are circles and rectangles.
        switch (random.Next(4))
        {
            case 0:
                path.AddCircle(centre.X, centre.Y, size * 0.7f);
                break;
            case 1:
                // The height is 0.6 to 1.6 times the width, measured down from a fixed top edge.
                path.AddRect(SKRect.Create(centre.X - (size / 2), centre.Y - (size / 2), size, size * (0.6f + random.NextSingle())));
                break;
            default:
                var spikes = random.Next(3, 7);
                var turn = random.NextSingle() * MathF.PI;
                for (var i = 0; i < spikes * 2; i++)
                {
                    // Even points are tips and odd ones are notches at 45% of the size. A star
                    // with 5 spikes has 10 points, each 36 degrees on from the last.
                    var r = i % 2 == 0 ? size : size * 0.45f;
                    var (sin, cos) = MathF.SinCos(turn + (i * MathF.PI / spikes));
                    var point = new SKPoint(centre.X + (r * cos), centre.Y + (r * sin));
                    if (i == 0)
                    {
                        path.MoveTo(point);
                    }
                    else
                    {
                        path.LineTo(point);
                    }
                }

                path.Close();
                break;
        }

        // The finished path passes to the caller, which disposes it; only the builder ends here.
        return path.Detach();
    }
}
