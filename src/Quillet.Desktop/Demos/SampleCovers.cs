/*
 * Supplies cover pictures in two ways: ready covers read from numbered book folders, and covers
 * composed from loose page pictures. A composed cover is painted in layers into one RGBA buffer of
 * 600 by 800 pixels: a vertical gradient, a cream frame, the art scaled to fit, then two bars
 * below it. Later layers overwrite earlier ones, so the painting order matters. Files are read and
 * decoded before either public method returns, and nothing is kept between calls.
 */
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Demos;

/// <summary>
/// The books' own covers, and portrait sample covers made from the printed pages: each page's art framed on a coloured board,
/// with bars where a title would be printed. Made at the size they are drawn at the centre, so they stay crisp.
/// </summary>
public static class SampleCovers
{
    private const int Width = 600;
    private const int Height = 800;
    /// <summary>
    /// Pixels to the left and right of the art, and half the space above it, which makes the art
    /// 600 - 2 * 48 = 504 wide.
    /// </summary>
    private const int Margin = 48;
    private const int Border = 8;

    /// <summary>
    /// Top and bottom colour of each gradient. Covers take the pairs in turn, so the seventh cover
    /// starts again with the first pair.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[][] Boards =
    [
        [(239, 68, 68), (153, 27, 27)],
        [(245, 158, 11), (180, 83, 9)],
        [(16, 185, 129), (6, 95, 70)],
        [(59, 130, 246), (30, 64, 175)],
        [(168, 85, 247), (107, 33, 168)],
        [(236, 72, 153), (157, 23, 77)],
    ];

    /// <summary>The covers of the books in a folder of book sources (<c>bookN/cover.jpg</c> or <c>.png</c>), by book number.</summary>
    public static IReadOnlyList<(int BookNumber, Picture Cover)> OfBooks(string booksFolder)
    {
        var covers = new List<(int, Picture)>();
        foreach (var folder in Directory.EnumerateDirectories(booksFolder, "book*"))
        {
            // The .jpg wins when a folder has both; a folder with neither gives null and is passed
            // over.
            var file = new[] { "cover.jpg", "cover.png" }.Select(name => Path.Combine(folder, name)).FirstOrDefault(File.Exists);
            // The number starts after the four letters of "book": "book12" gives 12, while "books"
            // and "book0" are skipped.
            if (file != null && int.TryParse(Path.GetFileName(folder).AsSpan(4), System.Globalization.CultureInfo.InvariantCulture, out var number) && number >= 1)
            {
                covers.Add((number, PictureDecoder.Decode(file, InputFile.ReadAllBytes(file, InputKind.Picture))));
            }
        }

        // Sorted by number, as directory order is not guaranteed and text order would put book10
        // before book2.
        return [.. covers.OrderBy(c => c.Item1)];
    }

    /// <summary>One cover per picture of the folder (JPEG or PNG, in name order), at most <paramref name="count"/>.</summary>
    public static IReadOnlyList<Picture> FromFolder(string folder, int count)
    {
        var files = Directory.EnumerateFiles(folder)
            .Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .Take(count)
            .ToList();
        return [.. files.Select((file, i) => Make($"cover{i + 1}", PictureDecoder.Decode(file, InputFile.ReadAllBytes(file, InputKind.Picture)), Boards[i % Boards.Length]))];
    }

    private static Picture Make(string name, Picture art, (byte R, byte G, byte B)[] board)
    {
        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            var t = y / (Height - 1f);
            for (var x = 0; x < Width; x++)
            {
                Put(rgba, x, y, Mix(board[0].R, board[1].R, t), Mix(board[0].G, board[1].G, t), Mix(board[0].B, board[1].B, t));
            }
        }

        var artWidth = Width - (2 * Margin);
        // Keeps the art's proportions: a 1000 by 750 picture becomes 504 by 378. The Max avoids a
        // division by zero for a picture without width.
        var artHeight = art.Height * artWidth / Math.Max(1, art.Width);
        Fill(rgba, Margin - Border, Margin * 2 - Border, artWidth + (2 * Border), artHeight + (2 * Border), (255, 251, 235));
        if (art.Rgba is { } pixels)
        {
            for (var y = 0; y < artHeight; y++)
            {
                for (var x = 0; x < artWidth; x++)
                {
                    var (r, g, b) = SampleBilinear(pixels, art.Width, art.Height, (x + 0.5f) * art.Width / artWidth, (y + 0.5f) * art.Height / artHeight);
                    Put(rgba, Margin + x, (Margin * 2) + y, r, g, b);
                }
            }
        }

        // Where the title and the author would be printed.
        var titleTop = (Margin * 2) + artHeight + 70;
        Fill(rgba, Margin + 40, titleTop, artWidth - 80, 44, (255, 251, 235));
        Fill(rgba, Margin + 110, titleTop + 80, artWidth - 220, 26, (254, 243, 199));
        return new Picture(name, Width, Height, rgba);
    }

    /// <summary>
    /// Blends the four pixels around a point. Pixel centres lie at halves, hence the 0.5 taken off:
    /// with art 1008 wide, column 0 of the cover asks for x = 1.0, so fx is 0.5 and columns 0 and 1
    /// mix evenly. Clamping keeps samples at the edges inside the picture.
    /// </summary>
    private static (byte R, byte G, byte B) SampleBilinear(byte[] pixels, int width, int height, float x, float y)
    {
        var fx = Math.Clamp(x - 0.5f, 0, width - 1);
        var fy = Math.Clamp(y - 0.5f, 0, height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, width - 1), y1 = Math.Min(y0 + 1, height - 1);
        float ax = fx - x0, ay = fy - y0;
        byte Channel(int c)
        {
            float At(int px, int py) => pixels[(((py * width) + px) * 4) + c];
            var top = At(x0, y0) + ((At(x1, y0) - At(x0, y0)) * ax);
            var bottom = At(x0, y1) + ((At(x1, y1) - At(x0, y1)) * ax);
            return (byte)Math.Round(top + ((bottom - top) * ay));
        }

        return (Channel(0), Channel(1), Channel(2));
    }

    private static void Fill(byte[] rgba, int left, int top, int width, int height, (byte R, byte G, byte B) colour)
    {
        // Clipped to the board, so a rectangle partly outside it paints just the part inside.
        for (var y = Math.Max(0, top); y < Math.Min(Height, top + height); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(Width, left + width); x++)
            {
                Put(rgba, x, y, colour.R, colour.G, colour.B);
            }
        }
    }

    private static void Put(byte[] rgba, int x, int y, byte r, byte g, byte b)
    {
        var i = ((y * Width) + x) * 4;
        (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
    }

    /// <summary>
    /// The difference is an int and may be negative: 239 to 153 at 0.5 gives 196.
    /// </summary>
    private static byte Mix(byte from, byte to, float t) => (byte)Math.Round(from + ((to - from) * t));
}
