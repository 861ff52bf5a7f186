using HarfBuzzSharp;
using SkiaSharp;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.TextRendering;

/// <summary>
/// One font file, read once: HarfBuzz shapes with it and Skia rasterises its glyphs by id, both from the same bytes.
/// Sizes are in pixels; HarfBuzz works in font units, which <see cref="PixelsPerUnit"/> turns into pixels.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly Blob blob;
    private readonly Face face;
    private readonly SKData data;

    private FontFace(string name, SKData data, SKTypeface typeface)
    {
        Name = name;
        this.data = data;
        Typeface = typeface;
        blob = new Blob(data.Data, (int)data.Size, MemoryMode.ReadOnly);
        face = new Face(blob, 0);
        Shaping = new HarfBuzzSharp.Font(face);
        UnitsPerEm = face.UnitsPerEm;
        Shaping.TryGetHorizontalFontExtents(out var extents);
        Ascender = extents.Ascender / (float)UnitsPerEm;
        Descender = -extents.Descender / (float)UnitsPerEm;
    }

    public string Name { get; }

    /// <summary>The font file's bytes, held while the face lives.</summary>
    public long FileBytes => data.Size;

    public HarfBuzzSharp.Font Shaping { get; }

    public SKTypeface Typeface { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, as a share of the font size.</summary>
    public float Ascender { get; }

    /// <summary>Depth below the baseline, as a share of the font size (positive).</summary>
    public float Descender { get; }

    /// <summary>Null when the file is missing, is no font, or is no input file (a pipe, a device, a giant).</summary>
    public static FontFace? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = InputFile.ReadAllBytes(path, InputKind.Font);
        }
        catch (InputFileException)
        {
            return null;
        }

        var data = SKData.CreateCopy(bytes);
        if (SKTypeface.FromData(data) is not { } typeface)
        {
            data.Dispose();
            return null;
        }

        return new FontFace(Path.GetFileName(path), data, typeface);
    }

    public float PixelsPerUnit(float size) => size / UnitsPerEm;

    public bool Covers(int codepoint) => Shaping.TryGetGlyph(codepoint, out _);

    public void Dispose()
    {
        Typeface.Dispose();
        Shaping.Dispose();
        face.Dispose();
        blob.Dispose();
        data.Dispose();
    }

    public override string ToString() => Name;
}
