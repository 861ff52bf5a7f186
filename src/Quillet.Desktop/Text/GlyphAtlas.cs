using SkiaSharp;

namespace Quillet.Desktop.TextRendering;

/// <summary>
/// Glyphs by face, pixel size and glyph id, rasterised by Skia the first time they are asked for and packed into
/// pages. When the pages are full it starts again empty and counts a new <see cref="Generation"/>, so that laid-out
/// texts know to look their glyphs up again; the GPU side uploads what changed.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Pages kept before the atlas starts again: enough for many sizes of both scripts.</summary>
    public const int MaxPages = 4;

    private readonly Dictionary<GlyphKey, int> slotOf = [];
    private readonly List<GlyphSlot> slots = [];
    private readonly List<AtlasPage> pages = [];
    private readonly Dictionary<(FontFace Face, int Size), SKFont> fonts = [];
    private readonly SKPaint paint = new() { Color = SKColors.White, IsAntialias = true };
    private int pagesInUse;

    public int Generation { get; private set; }

    /// <summary>The pages in use; pages past these are spare, kept from before a new start.</summary>
    public ReadOnlySpan<AtlasPage> Pages => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pages)[..pagesInUse];

    public GlyphSlot this[int slot] => slots[slot];

    /// <summary>The pixels of every page it holds, spare ones included.</summary>
    public long Bytes => pages.Count * (long)AtlasPage.Size * AtlasPage.Size * 2;

    /// <summary>The slot of a glyph, rasterised now if it is new. It may start the atlas again.</summary>
    public int SlotOf(FontFace face, int size, ushort glyph)
    {
        var key = new GlyphKey(face, size, glyph);
        if (!slotOf.TryGetValue(key, out var slot))
        {
            slot = Rasterise(face, size, glyph);
            slotOf[key] = slot;
        }

        return slot;
    }

    /// <summary>Gives every glyph of a layout its slot, unless it already has them from this generation.</summary>
    public void Resolve(TextLayout layout)
    {
        // A layout whose glyphs filled the atlas and started it again is looked up once more in the fresh atlas.
        for (var attempt = 0; attempt < 2 && layout.AtlasGeneration != Generation; attempt++)
        {
            var generation = Generation;
            var size = (int)layout.Size;
            for (var i = 0; i < layout.Glyphs.Length; i++)
            {
                var glyph = layout.Glyphs[i];
                layout.Slots[i] = SlotOf(glyph.Face, size, glyph.Id);
            }

            layout.AtlasGeneration = generation == Generation ? generation : -1;
        }
    }

    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            font.Dispose();
        }

        paint.Dispose();
    }

    private int Rasterise(FontFace face, int size, ushort glyph)
    {
        var font = FontFor(face, size);
        Span<ushort> ids = [glyph];
        Span<float> advances = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, advances, bounds, paint);
        var box = bounds[0];
        if (box.IsEmpty)
        {
            return Add(new GlyphSlot(0, 0, 0, 0, 0, 0, 0));
        }

        // A pixel of clear margin all round keeps the bilinear filter from reaching the neighbours.
        var left = (int)MathF.Floor(box.Left) - 1;
        var top = (int)MathF.Floor(box.Top) - 1;
        var width = (int)MathF.Ceiling(box.Right) - left + 1;
        var height = (int)MathF.Ceiling(box.Bottom) - top + 1;
        if (width > AtlasPage.Size || height > AtlasPage.Size)
        {
            // Larger than a page: a font size no screen shows.
            return Add(new GlyphSlot(0, 0, 0, 0, 0, 0, 0));
        }

        var (page, x, y) = Place(width, height);

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var builder = new SKTextBlobBuilder())
        {
            canvas.Clear(SKColors.Transparent);
            builder.AddRun(ids, font, new SKPoint(-left, -top));
            using var blob = builder.Build();
            canvas.DrawText(blob, 0, 0, paint);
        }

        pages[page].Write(x, y, width, height, bitmap.GetPixelSpan(), bitmap.RowBytes);
        return Add(new GlyphSlot(page, x, y, width, height, left, top));
    }

    private int Add(GlyphSlot slot)
    {
        slots.Add(slot);
        return slots.Count - 1;
    }

    private (int Page, int X, int Y) Place(int width, int height)
    {
        if (pagesInUse > 0 && pages[pagesInUse - 1].TryPlace(width, height, out var x, out var y))
        {
            return (pagesInUse - 1, x, y);
        }

        if (pagesInUse == MaxPages)
        {
            StartAgain();
        }

        if (pagesInUse == pages.Count)
        {
            pages.Add(new AtlasPage());
        }

        pagesInUse++;
        pages[pagesInUse - 1].TryPlace(width, height, out x, out y);
        return (pagesInUse - 1, x, y);
    }

    private void StartAgain()
    {
        slotOf.Clear();
        slots.Clear();
        foreach (var page in Pages)
        {
            page.Clear();
        }

        pagesInUse = 0;
        Generation++;
    }

    private SKFont FontFor(FontFace face, int size)
    {
        if (!fonts.TryGetValue((face, size), out var font))
        {
            // Light hinting moves outlines only up and down: stems stay crisp and the shaped advances still hold.
            font = new SKFont(face.Typeface, size) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight, Subpixel = true };
            fonts[(face, size)] = font;
        }

        return font;
    }

    private readonly record struct GlyphKey(FontFace Face, int Size, ushort Glyph);
}
