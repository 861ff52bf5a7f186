using SkiaSharp;

namespace Quillet.LibraryGenerator;

/// <summary>The program's icon: an open book with a quill across its right page, drawn at any size.</summary>
public static class Icon
{
    /// <summary>The sizes a desktop's icon theme looks for.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    public static byte[] Png(int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // Drawn on a 256-unit square, so every size is the same picture.
        canvas.Scale(size / 256f);
        DrawBook(canvas);
        DrawQuill(canvas);
        return Art.Encode(surface, SKEncodedImageFormat.Png, 100);
    }

    private static void DrawBook(SKCanvas canvas)
    {
        using var cover = new SKPaint { Color = new SKColor(0x1F, 0x4E, 0x8C), IsAntialias = true };
        using var page = new SKPaint { Color = new SKColor(0xFF, 0xF8, 0xE7), IsAntialias = true };
        using var edge = new SKPaint { Color = new SKColor(0x12, 0x30, 0x58), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        using var line = new SKPaint { Color = new SKColor(0xB8, 0xA9, 0x8A), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round };

        canvas.DrawRoundRect(new SKRect(14, 70, 242, 222), 14, 14, cover);
        foreach (var side in new[] { -1f, 1f })
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(128, 92);
            builder.CubicTo(128 + (side * 40), 70, 128 + (side * 80), 72, 128 + (side * 104), 82);
            builder.LineTo(128 + (side * 104), 204);
            builder.CubicTo(128 + (side * 80), 194, 128 + (side * 40), 194, 128, 212);
            builder.Close();
            using var leaf = builder.Detach();
            canvas.DrawPath(leaf, page);
            canvas.DrawPath(leaf, edge);
        }

        // A few lines of text on the left page; the quill writes on the right one.
        for (var y = 112; y <= 176; y += 22)
        {
            canvas.DrawLine(46, y, 110, y + 2, line);
        }
    }

    private static void DrawQuill(SKCanvas canvas)
    {
        using var vane = new SKPaint { Color = new SKColor(0xE8, 0x6A, 0x3A), IsAntialias = true };
        using var shaft = new SKPaint { Color = new SKColor(0x5A, 0x2E, 0x12), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round };
        using var builder = new SKPathBuilder();
        builder.MoveTo(150, 180);
        builder.CubicTo(160, 120, 200, 50, 244, 14);
        builder.CubicTo(236, 70, 206, 140, 150, 180);
        builder.Close();
        using var feather = builder.Detach();
        canvas.DrawPath(feather, vane);
        canvas.DrawLine(140, 196, 236, 24, shaft);
    }
}
