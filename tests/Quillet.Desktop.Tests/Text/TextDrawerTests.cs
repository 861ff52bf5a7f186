using Quillet.Desktop.TextRendering;
using Quillet.Desktop.Ui;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>The drawer's front door with sizes a collapsed or runaway layout can hand it.</summary>
public sealed class TextDrawerTests : IDisposable
{
    private readonly TextDrawer drawer = new(new FontLibrary(ReferenceShaping.FontFolder));

    [Theory]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(0.4f, 0)]
    [InlineData(5000f, 0)]
    [InlineData(8f, 7)]
    [InlineData(300f, 7)]
    public void Sizes_no_glyph_can_be_drawn_at_draw_nothing(float size, int glyphs) =>
        Assert.Equal(glyphs, Compose("Hindi हि", size).Length);

    public void Dispose() => drawer.Dispose();

    // Seven glyphs: five letters, and the vowel sign and consonant of हि.
    private ReadOnlySpan<Desktop.TextRendering.GlyphQuad> Compose(string content, float size) =>
        drawer.Compose(content, new ScreenRect(0, 0, 400, 100), size, TextAlignment.Center, wrap: true, Text.DefaultFont);
}
