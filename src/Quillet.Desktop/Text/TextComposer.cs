using Quillet.Platform.UI;

namespace Quillet.Desktop.TextRendering;

/// <summary>
/// Places a laid-out text in a rectangle as the alignment says (each line on its own across, the block of lines
/// down) and turns its glyphs into quads from the atlas, on whole pixels so they are drawn sharp.
/// </summary>
internal sealed class TextComposer(GlyphAtlas atlas)
{
    public void Compose(TextLayout layout, ScreenRect rect, TextAlignment alignment, List<GlyphQuad> quads)
    {
        atlas.Resolve(layout);
        if (layout.AtlasGeneration != atlas.Generation)
        {
            return; // more glyphs than the whole atlas holds
        }

        var (column, row) = Placement(alignment);
        var top = rect.Y + ((rect.Height - layout.Height) * row / 2f);
        for (var l = 0; l < layout.Lines.Length; l++)
        {
            var line = layout.Lines[l];
            var x = rect.X + ((rect.Width - line.Width) * column / 2f);
            var baseline = top + (l * layout.LineHeight) + layout.Baseline;
            for (var g = line.GlyphStart; g < line.GlyphStart + line.GlyphCount; g++)
            {
                var slot = atlas[layout.Slots[g]];
                if (!slot.IsEmpty)
                {
                    var glyph = layout.Glyphs[g];
                    quads.Add(new GlyphQuad(slot, MathF.Round(x + glyph.X) + slot.Left, MathF.Round(baseline + glyph.Y) + slot.Top, glyph.Cluster));
                }
            }
        }
    }

    // 0, 1 or 2 halves of the free space go before the text, across and down.
    private static (int Column, int Row) Placement(TextAlignment alignment) => ((int)alignment % 3, (int)alignment / 3);
}
