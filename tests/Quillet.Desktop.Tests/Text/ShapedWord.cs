using OpenCvSharp;
using Quillet.Platform.UI;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>A Devanagari word as Skia and HarfBuzz draw it, or unshaped, and where a screenshot shows it best.</summary>
internal static class ShapedWord
{
    /// <summary>The word in white on black, cropped to its ink: shaped by HarfBuzz, or its letters' own glyphs one after another.</summary>
    public static Mat Reference(string word, float size, bool shape)
    {
        using var typeface = SKTypeface.FromFile(Path.Combine(ReferenceShaping.FontFolder, ReferenceShaping.Devanagari));
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var side = (int)(size * 6);
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Gray8, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Black);
            if (shape)
            {
                using var shaper = new SKShaper(typeface);
                canvas.DrawShapedText(shaper, word, size, size * 2, SKTextAlign.Left, font, paint);
            }
            else
            {
                using var blob = SKTextBlob.Create(word, font);
                canvas.DrawText(blob, size, size * 2, paint);
            }
        }

        using var whole = Mat.FromPixelData(side, side, MatType.CV_8UC1, bitmap.GetPixels(), bitmap.RowBytes);
        using var ink = new Mat();
        Cv2.FindNonZero(whole, ink);
        var box = Cv2.BoundingRect(ink);
        return new Mat(whole, new Rect(box.X - 2, box.Y - 2, box.Width + 4, box.Height + 4)).Clone();
    }

    /// <summary>The best normalised correlation of the template around a rectangle (a size's room on every side), and the centre of where it was found.</summary>
    public static (double Score, Point2f Centre) BestMatch(Mat picture, ScreenRect label, float size, Mat template)
    {
        var left = Math.Max(0, (int)(label.X - size));
        var top = Math.Max(0, (int)(label.Y - size));
        var right = Math.Min(picture.Width, (int)(label.Right + size));
        var bottom = Math.Min(picture.Height, (int)(label.Bottom + size));
        Assert.True(right - left > template.Width && bottom - top > template.Height, "the label's surroundings are smaller than the word");
        using var around = new Mat(picture, new Rect(left, top, right - left, bottom - top));
        using var scores = new Mat();
        Cv2.MatchTemplate(around, template, scores, TemplateMatchModes.CCoeffNormed);
        Cv2.MinMaxLoc(scores, out _, out var best, out _, out var at);
        return (best, new Point2f(left + at.X + (template.Width / 2f), top + at.Y + (template.Height / 2f)));
    }
}
