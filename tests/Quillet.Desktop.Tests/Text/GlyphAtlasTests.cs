/*
 * Guards layouts that outlive a restart of the glyph atlas. One composer draws a first layout,
 * then the same words at growing sizes until the shared atlas moves to a new generation, then the
 * first layout again. Both drawings of that layout must agree in glyph places and in the pixels
 * read back from the atlas pages.
 */
using Quillet.Desktop.TextRendering;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>The atlas filling up with many sizes and starting again, under texts laid out before it did.</summary>
public sealed class GlyphAtlasTests(BundledFonts fonts) : IClassFixture<BundledFonts>, IDisposable
{
    private const string Words = "Hindi हिन्दी क्षत्रिय";

    private readonly TextLayouter layouter = new();
    private readonly GlyphAtlas atlas = new();

    [Fact]
    public void A_text_laid_out_before_the_atlas_started_again_draws_the_same_glyphs_after()
    {
        var composer = new TextComposer(atlas);
        var layout = layouter.Lay(Words, fonts.NotoSans, 40, float.PositiveInfinity);
        var before = Drawn(composer, layout);

        // Nothing but a change of Generation ends this loop, so the comparison after it surely
        // runs against a restarted atlas.
        for (var size = 100; atlas.Generation == 0; size += 5)
        {
            Drawn(composer, layouter.Lay(Words, fonts.NotoSans, size, float.PositiveInfinity));
        }

        Assert.Equal(before, Drawn(composer, layout));
    }

    public void Dispose()
    {
        atlas.Dispose();
        layouter.Dispose();
    }

    // Each glyph's place on the screen and its pixels as the atlas holds them.
    private List<(float X, float Y, int Width, int Height, string Pixels)> Drawn(TextComposer composer, TextLayout layout)
    {
        var quads = new List<GlyphQuad>();
        composer.Compose(layout, new ScreenRect(0, 0, 2000, 400), TextAlignment.TopLeft, quads);
        // A slot's page and position are left out, since a glyph may land elsewhere after the
        // restart. Pixels are copied to strings here, before later drawing can overwrite them.
        return [.. quads.Select(q => (q.X, q.Y, q.Slot.Width, q.Slot.Height, Pixels(q.Slot)))];
    }

    private string Pixels(GlyphSlot slot)
    {
        var page = atlas.Pages[slot.Page];
        // A pixel takes two bytes, so offset and length are both doubled: in row 0, a slot at X 3
        // and 4 wide reads 8 bytes from byte 6.
        var rows = Enumerable.Range(slot.Y, slot.Height).Select(y => Convert.ToHexString(page.Pixels, ((y * AtlasPage.Size) + slot.X) * 2, slot.Width * 2));
        return string.Join('/', rows);
    }
}
