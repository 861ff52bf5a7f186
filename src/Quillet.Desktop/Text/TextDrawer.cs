using System.Numerics;
using Quillet.Desktop.TextRendering;
using Quillet.Platform.UI;
using Raylib_cs;

namespace Quillet.Desktop.TextRendering;

/// <summary>
/// Draws text in the window, shaped with HarfBuzz and drawn from a glyph atlas: a text widget in its rectangle, or any
/// string. Lines are broken at spaces to the rectangle's width when the text wraps, and placed by the alignment. A text
/// drawn again unchanged is not laid out again, and drawing it allocates nothing. It owns the font library it is given.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    private readonly FontLibrary fonts;
    private readonly TextLayouter layouter = new();
    private readonly GlyphAtlas atlas = new();
    private readonly LineCache lines;
    private readonly TextComposer composer;
    private readonly AtlasTextures textures;
    private readonly List<GlyphQuad> quads = [];
    private TextLayout? composed;

    public TextDrawer(FontLibrary fonts)
    {
        this.fonts = fonts;
        lines = new LineCache(layouter, TimeProvider.System);
        composer = new TextComposer(atlas);
        textures = new AtlasTextures(atlas);
    }

    /// <summary>What the font files and the glyph atlas's pages hold in memory.</summary>
    public (long Fonts, long Atlas) Bytes => (fonts.Bytes, atlas.Bytes);

    /// <summary>Draws a text widget; with reading marks, the words read and the word spoken in their own ink, that word highlighted.</summary>
    public void Draw(Text text, ScreenRect rect, float pixelScale, Color colour, ReadingInk reading = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        var size = text.FontSize * pixelScale;
        Compose(text.Content, rect, size, text.Alignment, text.Wrap, text.Font);
        textures.Upload();
        if (reading.Marks.IsEmpty)
        {
            DrawQuads(colour);
            return;
        }

        if (SpokenBox(reading.Marks, size) is { } box)
        {
            Raylib.DrawRectangleRounded(box, 0.35f, 8, reading.Highlight);
        }

        foreach (var quad in quads)
        {
            DrawQuad(quad, reading.Of(quad.Cluster, colour));
        }
    }

    /// <summary>Draws a string in a rectangle at a size in pixels.</summary>
    public void Draw(string content, ScreenRect rect, float size, Color colour, TextAlignment alignment = TextAlignment.TopLeft, bool wrap = false, string font = Text.DefaultFont)
    {
        Compose(content, rect, size, alignment, wrap, font);
        textures.Upload();
        DrawQuads(colour);
    }

    /// <summary>Draws a string on one line from its top left, at a size in pixels.</summary>
    public void Draw(string content, Vector2 topLeft, float size, Color colour) => Draw(content, new ScreenRect(topLeft.X, topLeft.Y, 0, 0), size, colour);

    /// <summary>All the drawing short of the GPU: the string laid out (or found laid out) and its glyphs placed.</summary>
    internal ReadOnlySpan<GlyphQuad> Compose(string content, ScreenRect rect, float size, TextAlignment alignment, bool wrap, string font)
    {
        quads.Clear();
        composed = Layout(content, size, wrap ? rect.Width : float.PositiveInfinity, font);
        if (composed != null)
        {
            composer.Compose(composed, rect, alignment, quads);
        }

        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
    }

    /// <summary>
    /// Reads the default family's fonts and lays a line of each script into the glyph atlas, short of the GPU, so the
    /// first frame finds them open and the shaper and rasteriser run once. Made for a thread of its own while the
    /// window opens, before anything draws.
    /// </summary>
    public TextDrawer Warm()
    {
        Compose("Quillet 0123456789 पढ़ो", new ScreenRect(0, 0, 0, 0), 24, TextAlignment.TopLeft, false, Text.DefaultFont);
        return this;
    }

    /// <summary>Width and height of a string on one line at a size in pixels.</summary>
    public Vector2 Measure(string content, float size, string font = Text.DefaultFont) =>
        Layout(content, size, float.PositiveInfinity, font) is { } layout ? new Vector2(layout.Width, layout.Height) : Vector2.Zero;

    public void Dispose()
    {
        textures.Dispose();
        atlas.Dispose();
        layouter.Dispose();
        fonts.Dispose();
    }

    /// <summary>
    /// Where the highlight of the spoken word goes: across its glyphs on the line it starts on, a line high, with a
    /// little room either side.
    /// </summary>
    internal Rectangle? SpokenBox(ReadingMarks marks, float size)
    {
        float left = float.PositiveInfinity, right = float.NegativeInfinity, baseline = float.NaN;
        foreach (var quad in quads)
        {
            var glyphBaseline = quad.Y - quad.Slot.Top;
            if (quad.Cluster < marks.SpokenStart || quad.Cluster >= marks.SpokenEnd || MathF.Abs(glyphBaseline - (float.IsNaN(baseline) ? glyphBaseline : baseline)) > size / 2)
            {
                continue;
            }

            baseline = float.IsNaN(baseline) ? glyphBaseline : baseline;
            left = MathF.Min(left, quad.X);
            right = MathF.Max(right, quad.X + quad.Slot.Width);
        }

        if (composed == null || left > right)
        {
            return null;
        }

        var room = size * 0.15f;
        return new Rectangle(left - room, baseline - composed.Baseline, right - left + (2 * room), composed.LineHeight);
    }

    private void DrawQuads(Color colour)
    {
        foreach (var quad in quads)
        {
            DrawQuad(quad, colour);
        }
    }

    private void DrawQuad(GlyphQuad quad, Color colour)
    {
        var slot = quad.Slot;
        var source = new Rectangle(slot.X, slot.Y, slot.Width, slot.Height);
        Raylib.DrawTexturePro(textures[slot.Page], source, new Rectangle(quad.X, quad.Y, slot.Width, slot.Height), Vector2.Zero, 0, colour);
    }

    // Sizes are whole pixels, so every glyph is rasterised at the size it is drawn; a size whose glyphs could not fit
    // in the atlas (or no number at all, from a degenerate canvas) draws nothing.
    private TextLayout? Layout(string content, float size, float width, string font)
    {
        var pixels = MathF.Round(size);
        if (!(pixels is >= 1 and <= AtlasPage.Size) || string.IsNullOrEmpty(content) || fonts.Family(font) is not { } family)
        {
            return null;
        }

        return lines.Get(content, family, pixels, width);
    }
}
