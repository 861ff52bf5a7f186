using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Quillet.LibraryGenerator;

/// <summary>Shaped text in the bundled Noto fonts: Devanagari in Noto Sans Devanagari, the rest in Noto Sans.</summary>
internal sealed class Lettering(string fontFolder) : IDisposable
{
    private readonly SKTypeface latin = SKTypeface.FromFile(Path.Combine(fontFolder, "NotoSans-Regular.ttf"));
    private readonly SKTypeface devanagari = SKTypeface.FromFile(Path.Combine(fontFolder, "NotoSansDevanagari-Regular.ttf"));

    /// <summary>Draws one line with its baseline at <paramref name="y"/>, centred on x or starting there; gives its width.</summary>
    public float Draw(SKCanvas canvas, string text, float x, float y, float size, SKColor colour, bool centred = false, SKColor? outline = null)
    {
        using var font = new SKFont(Typeface(text), size);
        using var shaper = new SKShaper(font.Typeface);
        var width = shaper.Shape(text, font).Width;
        var left = centred ? x - (width / 2) : x;
        if (outline is { } edge)
        {
            using var stroke = new SKPaint { Color = edge, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size / 8, StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawShapedText(shaper, text, left, y, SKTextAlign.Left, font, stroke);
        }

        using var fill = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawShapedText(shaper, text, left, y, SKTextAlign.Left, font, fill);
        return width;
    }

    /// <summary>Draws a paragraph wrapped at word breaks to <paramref name="width"/>; gives the baseline after its last line.</summary>
    public float Paragraph(SKCanvas canvas, string text, float x, float y, float width, float size, SKColor colour)
    {
        using var font = new SKFont(Typeface(text), size);
        using var shaper = new SKShaper(font.Typeface);
        var line = string.Empty;
        foreach (var word in text.Split(' '))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && shaper.Shape(longer, font).Width > width)
            {
                Draw(canvas, line, x, y, size, colour);
                y += size * 1.35f;
                longer = word;
            }

            line = longer;
        }

        Draw(canvas, line, x, y, size, colour);
        return y + (size * 1.35f);
    }

    public void Dispose()
    {
        latin.Dispose();
        devanagari.Dispose();
    }

    private SKTypeface Typeface(string text) => text.Any(c => c is >= '\u0900' and <= '\u097F') ? devanagari : latin;
}
