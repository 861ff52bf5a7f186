/*
 * Turns a string into a TextLayout paragraph by paragraph: TextShaper fills shaped with glyphs,
 * LineBreaker cuts them into ranges, and each range becomes a line whose glyphs are placed from a
 * pen starting at zero. The four lists are working storage reused between calls, so an instance
 * serves one call at a time; the finished layout gets arrays of its own. Dispose releases the
 * shaper's buffer.
 */
using System.Runtime.InteropServices;

namespace Quillet.Desktop.TextRendering;

/// <summary>Lays a text out: each paragraph (lines split at line breaks) shaped, then broken to the width.</summary>
internal sealed class TextLayouter : IDisposable
{
    private readonly TextShaper shaper = new();
    private readonly List<ShapedGlyph> shaped = [];
    private readonly List<LineRange> ranges = [];
    private readonly List<LaidGlyph> glyphs = [];
    private readonly List<TextLine> lines = [];

    /// <summary>Lays the text out at a size in pixels; an infinite width keeps each paragraph on one line.</summary>
    public TextLayout Lay(string content, FontFamily family, float size, float width)
    {
        glyphs.Clear();
        lines.Clear();
        var unbroken = true;
        // The bound is inclusive and the last step goes to Length + 1, so "a\n" gives paragraphs
        // at 0 and 2, the second empty, and "" still runs once.
        for (var start = 0; start <= content.Length;)
        {
            var newline = content.IndexOf('\n', start);
            var next = newline < 0 ? content.Length + 1 : newline + 1;
            var end = newline < 0 ? content.Length : newline;
            if (end > start && content[end - 1] == '\r')
            {
                end--;
            }

            // Unlike a short-circuiting test, &= still lays out the paragraphs after a broken one.
            unbroken &= LayParagraph(content, start, end, family, size, width);
            start = next;
        }

        return new TextLayout(family, size, [.. glyphs], [.. lines]) { Unbroken = unbroken };
    }

    public void Dispose() => shaper.Dispose();

    private bool LayParagraph(string content, int start, int end, FontFamily family, float size, float width)
    {
        shaped.Clear();
        ranges.Clear();
        shaper.Shape(content, start, end - start, family, size, shaped);
        // The span looks into the list's own storage, so shaped must not grow while it is in use.
        var paragraph = CollectionsMarshal.AsSpan(shaped);
        LineBreaker.Break(content, start, end, paragraph, width, ranges);
        foreach (var range in ranges)
        {
            var first = glyphs.Count;
            var pen = 0f;
            for (var g = range.GlyphStart; g < range.GlyphEnd; g++)
            {
                var glyph = paragraph[g];
                glyphs.Add(new LaidGlyph(glyph.Face, glyph.Id, glyph.Cluster, pen + glyph.OffsetX, glyph.OffsetY));
                pen += glyph.Advance;
            }

            lines.Add(new TextLine(range.TextStart, range.TextEnd - range.TextStart, first, glyphs.Count - first, range.Width));
        }

        return ranges.Count == 1;
    }
}
