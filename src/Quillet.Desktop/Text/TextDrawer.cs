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

    public TextDrawer(FontLibrary fonts)
    {
        this.fonts = fonts;
        lines = new LineCache(layouter, TimeProvider.System);
        composer = new TextComposer(atlas);
        textures = new AtlasTextures(atlas);
    }

    public void Draw(Text text, ScreenRect rect, float pixelScale, Color colour)
    {
        ArgumentNullException.ThrowIfNull(text);
        Draw(text.Content, rect, text.FontSize * pixelScale, colour, text.Alignment, text.Wrap, text.Font);
    }

    /// <summary>Draws a string in a rectangle at a size in pixels.</summary>
    public void Draw(string content, ScreenRect rect, float size, Color colour, TextAlignment alignment = TextAlignment.TopLeft, bool wrap = false, string font = Text.DefaultFont)
    {
        Compose(content, rect, size, alignment, wrap, font);
        textures.Upload();
        foreach (var quad in quads)
        {
            var slot = quad.Slot;
            var source = new Rectangle(slot.X, slot.Y, slot.Width, slot.Height);
            Raylib.DrawTexturePro(textures[slot.Page], source, new Rectangle(quad.X, quad.Y, slot.Width, slot.Height), Vector2.Zero, 0, colour);
        }
    }

    /// <summary>Draws a string on one line from its top left, at a size in pixels.</summary>
    public void Draw(string content, Vector2 topLeft, float size, Color colour) => Draw(content, new ScreenRect(topLeft.X, topLeft.Y, 0, 0), size, colour);

    /// <summary>All the drawing short of the GPU: the string laid out (or found laid out) and its glyphs placed.</summary>
    internal ReadOnlySpan<GlyphQuad> Compose(string content, ScreenRect rect, float size, TextAlignment alignment, bool wrap, string font)
    {
        quads.Clear();
        if (Layout(content, size, wrap ? rect.Width : float.PositiveInfinity, font) is { } layout)
        {
            composer.Compose(layout, rect, alignment, quads);
        }

        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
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
