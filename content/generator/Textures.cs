/*
 * Draws each surface on a square of 64 pixels. The public methods only supply a background colour
 * and a drawing callback; Paint makes the canvas, clears it, runs the callback at once and encodes
 * the result. Nothing is cached, so each call draws again.
 */
using SkiaSharp;

namespace Quillet.LibraryGenerator;

/// <summary>Small tiling surface pictures for the models, as PNG bytes.</summary>
internal static class Textures
{
    private const int Size = 64;

    public static byte[] Bark() => Paint(0x8B5A2B, canvas =>
    {
        using var line = Stroke(0x5C3A1A, 3);
        for (var x = 4; x < Size; x += 9)
        {
            canvas.DrawLine(x, 0, x + 3, Size, line);
        }
    });

    public static byte[] Brick() => Paint(0xB5472F, canvas =>
    {
        using var mortar = Stroke(0xE8DCC8, 2);
        for (var row = 0; row < 8; row++)
        {
            var y = row * 8f;
            canvas.DrawLine(0, y, Size, y, mortar);
            // Odd rows start 8 pixels in, half a brick, so the upright joints are staggered. Eight
            // rows of 8 and four bricks of 16 both fill 64 exactly, which lets the pattern repeat.
            for (var x = row % 2 * 8f; x < Size; x += 16)
            {
                canvas.DrawLine(x, y, x, y + 8, mortar);
            }
        }
    });

    public static byte[] Planks() => Paint(0xA0703C, canvas =>
    {
        using var seam = Stroke(0x603F1E, 2);
        // Seams fall at 0, 10.7 and so on to 53.5; the next, 64.2, is outside, which leaves six
        // nearly equal planks.
        for (var y = 0f; y < Size; y += 10.7f)
        {
            canvas.DrawLine(0, y, Size, y, seam);
        }
    });

    public static byte[] Spots() => Paint(0xF2C14E, canvas =>
    {
        using var spot = Fill(0x8A4B1C);
        // The fixed seed gives the same spots on each call.
        var random = new Random(7);
        for (var i = 0; i < 14; i++)
        {
            canvas.DrawOval(random.Next(Size), random.Next(Size), random.Next(4, 8), random.Next(3, 7), spot);
        }
    });

    public static byte[] Scales() => Paint(0x2E9CCA, canvas =>
    {
        using var edge = Stroke(0x1B5E86, 2);
        for (var row = 0; row < 9; row++)
        {
            // Odd rows shift by 4, half a scale, and the loop runs past the edge so that scales
            // cut by the right side are drawn too.
            for (var x = row % 2 * 4f; x < Size + 8; x += 8)
            {
                // With y pointing down, a sweep from 0 to 180 degrees draws the lower half of the
                // oval.
                canvas.DrawArc(new SKRect(x - 4, (row * 7) - 4, x + 4, (row * 7) + 4), 0, 180, false, edge);
            }
        }
    });

    private static byte[] Paint(uint background, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Size, Size));
        surface.Canvas.Clear(Art.Colour(background));
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static SKPaint Stroke(uint rgb, float width) =>
        new() { Color = Art.Colour(rgb), Style = SKPaintStyle.Stroke, StrokeWidth = width, IsAntialias = true };

    private static SKPaint Fill(uint rgb) => new() { Color = Art.Colour(rgb), IsAntialias = true };
}
