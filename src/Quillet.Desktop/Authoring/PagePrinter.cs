using SkiaSharp;
using Quillet.Desktop.TextRendering;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Authoring;

/// <summary>
/// Lays a book's page pictures out for printing: one page a sheet of A4, centred at its printed size,
/// with crop marks at its corners and its name small in the bottom margin.
/// </summary>
public static class PagePrinter
{
    /// <summary>The width the library's pages are printed at and recognised with.</summary>
    public const float DefaultWidthMillimetres = 200;

    public const float A4ShortMillimetres = 210;
    public const float A4LongMillimetres = 297;

    /// <summary>Points (1/72 inch) per millimetre, the PDF's unit.</summary>
    public const float PointsPerMillimetre = 72 / 25.4f;

    private const float MarkGap = 3;
    private const float MarkLength = 6;

    /// <summary>Room needed around a page for its crop marks and name.</summary>
    private const float Margin = MarkGap + MarkLength + 4;

    /// <summary>Writes the pages (picture files with their printed widths in millimetres; heights follow each picture) to a PDF.</summary>
    /// <exception cref="PrintException">A picture cannot be read, or a page does not fit on A4.</exception>
    public static void Write(IReadOnlyList<(string Name, string File, float WidthMillimetres)> pages, Stream pdf, string fontFile)
    {
        ArgumentNullException.ThrowIfNull(pages);
        using var document = SKDocument.CreatePdf(pdf, new SKDocumentPdfMetadata { Title = "Quillet pages", Creator = "quillet print-pages", RasterDpi = 300 });
        using var face = FontFace.Load(fontFile);
        var typeface = face?.Typeface ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 7);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var hairline = new SKPaint { Color = SKColors.Black, Style = SKPaintStyle.Stroke, StrokeWidth = 0.2f, IsAntialias = true };
        foreach (var (name, file, widthMillimetres) in pages)
        {
            using var picture = SKImage.FromEncodedData(InputFile.ReadAllBytes(file, InputKind.Picture)) ?? throw new PrintException($"{file} is not a picture that can be read");
            var size = new SKSize(widthMillimetres, widthMillimetres * picture.Height / picture.Width);
            var sheet = Sheet(name, size);
            var canvas = document.BeginPage(sheet.Width * PointsPerMillimetre, sheet.Height * PointsPerMillimetre);
            canvas.Scale(PointsPerMillimetre);
            var page = SKRect.Create((sheet.Width - size.Width) / 2, (sheet.Height - size.Height) / 2, size.Width, size.Height);
            canvas.DrawImage(picture, page, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            DrawCropMarks(canvas, page, hairline);
            canvas.Save();
            canvas.Scale(1 / PointsPerMillimetre);
            var label = $"{name}  ·  {size.Width:0} × {size.Height:0} mm  ·  print at 100 % (actual size)";
            canvas.DrawText(label, page.Left * PointsPerMillimetre, (page.Bottom + MarkGap + MarkLength + 3) * PointsPerMillimetre, SKTextAlign.Left, font, ink);
            canvas.Restore();
            document.EndPage();
        }

        document.Close();
    }

    /// <summary>A4 the way round the page fits, in millimetres.</summary>
    private static SKSize Sheet(string name, SKSize page)
    {
        foreach (var sheet in page.Width > page.Height
                     ? new[] { new SKSize(A4LongMillimetres, A4ShortMillimetres), new SKSize(A4ShortMillimetres, A4LongMillimetres) }
                     : [new SKSize(A4ShortMillimetres, A4LongMillimetres), new SKSize(A4LongMillimetres, A4ShortMillimetres)])
        {
            if (page.Width + (2 * Margin) <= sheet.Width && page.Height + (2 * Margin) <= sheet.Height)
            {
                return sheet;
            }
        }

        throw new PrintException($"the page {name} ({page.Width:0} × {page.Height:0} mm) does not fit on A4 with room for its crop marks");
    }

    /// <summary>Two short lines at each corner, just outside the page, along its edges.</summary>
    private static void DrawCropMarks(SKCanvas canvas, SKRect page, SKPaint paint)
    {
        foreach (var (x, y, dx, dy) in new[] { (page.Left, page.Top, -1, -1), (page.Right, page.Top, 1, -1), (page.Right, page.Bottom, 1, 1), (page.Left, page.Bottom, -1, 1) })
        {
            canvas.DrawLine(x + (dx * MarkGap), y, x + (dx * (MarkGap + MarkLength)), y, paint);
            canvas.DrawLine(x, y + (dy * MarkGap), x, y + (dy * (MarkGap + MarkLength)), paint);
        }
    }
}
