using System.Globalization;

namespace Quillet.Desktop.TextRendering;

/// <summary>
/// Breaks a shaped paragraph into lines no wider than a width: at spaces, and inside a word only when the word alone is
/// wider than the line. Inside a word it breaks only where a glyph cluster, a grapheme and a Devanagari conjunct all end,
/// so no line starts with half a written syllable. Spaces at a break belong to neither line. A paragraph whose last line
/// would hold one word alone is broken as narrow as keeps its number of lines, so the line before hands it a word (when
/// that leaves a word alone all the same, the full width is kept).
/// </summary>
internal static class LineBreaker
{
    // Halvings of the width between the paragraph's own and the widest line, enough to be within a pixel.
    private const int NarrowingSteps = 10;

    public static void Break(string text, int start, int end, ReadOnlySpan<ShapedGlyph> glyphs, float maxWidth, List<LineRange> lines)
    {
        var first = lines.Count;
        BreakAt(text, start, end, glyphs, maxWidth, lines);
        var count = lines.Count - first;
        if (count < 2 || !IsOneWord(text, lines[^1]))
        {
            return;
        }

        // The narrowest width that still gives as many lines; a line never grows when the width shrinks, so each
        // step keeps the line count or loses it, and the last width that kept it is the one laid out.
        var (narrow, wide) = (0f, maxWidth);
        for (var step = 0; step < NarrowingSteps; step++)
        {
            var width = (narrow + wide) / 2;
            lines.RemoveRange(first, lines.Count - first);
            BreakAt(text, start, end, glyphs, width, lines);
            (narrow, wide) = lines.Count - first == count ? (narrow, width) : (width, wide);
        }

        lines.RemoveRange(first, lines.Count - first);
        BreakAt(text, start, end, glyphs, wide, lines);
        if (IsOneWord(text, lines[^1]))
        {
            // The word stays alone however the lines are balanced: the full width reads better.
            lines.RemoveRange(first, lines.Count - first);
            BreakAt(text, start, end, glyphs, maxWidth, lines);
        }
    }

    private static bool IsOneWord(string text, LineRange line)
    {
        for (var c = line.TextStart; c < line.TextEnd; c++)
        {
            if (Scripts.IsBreakingSpace(text[c]))
            {
                return false;
            }
        }

        return true;
    }

    private static void BreakAt(string text, int start, int end, ReadOnlySpan<ShapedGlyph> glyphs, float maxWidth, List<LineRange> lines)
    {
        var line = new OpenLine(text, start, end, maxWidth, lines);
        var pendingSpace = 0f;
        for (var g = 0; g < glyphs.Length;)
        {
            var space = IsSpace(text, glyphs, g, end);
            var tokenEnd = g;
            while (tokenEnd < glyphs.Length && IsSpace(text, glyphs, tokenEnd, end) == space)
            {
                tokenEnd = ClusterEnd(glyphs, tokenEnd);
            }

            var width = Advance(glyphs, g, tokenEnd);
            if (space)
            {
                pendingSpace += width;
            }
            else
            {
                line.AddWord(glyphs, g, tokenEnd, pendingSpace, width);
                pendingSpace = 0;
            }

            g = tokenEnd;
        }

        line.Close();
    }

    private static int ClusterEnd(ReadOnlySpan<ShapedGlyph> glyphs, int g)
    {
        var cluster = glyphs[g].Cluster;
        while (g < glyphs.Length && glyphs[g].Cluster == cluster)
        {
            g++;
        }

        return g;
    }

    private static int CharAt(ReadOnlySpan<ShapedGlyph> glyphs, int g, int end) => g < glyphs.Length ? glyphs[g].Cluster : end;

    private static bool IsSpace(string text, ReadOnlySpan<ShapedGlyph> glyphs, int g, int end)
    {
        var last = CharAt(glyphs, ClusterEnd(glyphs, g), end);
        for (var c = glyphs[g].Cluster; c < last; c++)
        {
            if (!Scripts.IsBreakingSpace(text[c]))
            {
                return false;
            }
        }

        return true;
    }

    private static float Advance(ReadOnlySpan<ShapedGlyph> glyphs, int from, int to)
    {
        var width = 0f;
        for (var g = from; g < to; g++)
        {
            width += glyphs[g].Advance;
        }

        return width;
    }

    /// <summary>The line being filled: where it starts, where its content ends so far, and how wide that is.</summary>
    private ref struct OpenLine
    {
        private readonly string text;
        private readonly int start;
        private readonly int end;
        private readonly float maxWidth;
        private readonly List<LineRange> lines;
        private int lineGlyph;
        private int lineChar;
        private int contentGlyph;
        private int contentChar;
        private float width;
        private bool hasContent;
        private int nextGrapheme;

        public OpenLine(string text, int start, int end, float maxWidth, List<LineRange> lines)
        {
            (this.text, this.start, this.end, this.maxWidth, this.lines) = (text, start, end, maxWidth, lines);
            (lineChar, contentChar, nextGrapheme) = (start, start, start);
        }

        public void AddWord(ReadOnlySpan<ShapedGlyph> glyphs, int from, int to, float spaceBefore, float wordWidth)
        {
            if (hasContent && width + spaceBefore + wordWidth > maxWidth)
            {
                Close();
                Open(glyphs, from);
                spaceBefore = 0;
            }

            width += spaceBefore;
            if (width + wordWidth <= maxWidth)
            {
                Extend(glyphs, to, wordWidth);
                return;
            }

            // Wider than a whole line: cut it into the widest pieces that fit, each at least one unbreakable piece.
            for (var piece = from; piece < to;)
            {
                var pieceEnd = ClusterEnd(glyphs, piece);
                while (pieceEnd < to && !CanBreakBefore(glyphs[pieceEnd].Cluster))
                {
                    pieceEnd = ClusterEnd(glyphs, pieceEnd);
                }

                var pieceWidth = Advance(glyphs, piece, pieceEnd);
                if (hasContent && width + pieceWidth > maxWidth)
                {
                    Close();
                    Open(glyphs, piece);
                }

                Extend(glyphs, pieceEnd, pieceWidth);
                piece = pieceEnd;
            }
        }

        public readonly void Close() => lines.Add(new LineRange(lineChar, contentChar, lineGlyph, contentGlyph, width));

        private void Open(ReadOnlySpan<ShapedGlyph> glyphs, int g)
        {
            (lineGlyph, lineChar) = (g, CharAt(glyphs, g, end));
            (contentGlyph, contentChar) = (lineGlyph, lineChar);
            width = 0;
            hasContent = false;
        }

        private void Extend(ReadOnlySpan<ShapedGlyph> glyphs, int to, float by)
        {
            (contentGlyph, contentChar) = (to, CharAt(glyphs, to, end));
            width += by;
            hasContent = true;
        }

        // Asked in reading order only, so the grapheme boundaries are walked once.
        private bool CanBreakBefore(int index)
        {
            while (nextGrapheme < index)
            {
                nextGrapheme += StringInfo.GetNextTextElementLength(text.AsSpan(nextGrapheme, end - nextGrapheme));
            }

            return nextGrapheme == index && !JoinsConjunct(index);
        }

        // A virama (perhaps followed by a joiner) binds the next consonant into its syllable.
        private readonly bool JoinsConjunct(int index)
        {
            if (!Scripts.IsConsonant(text[index]))
            {
                return false;
            }

            var before = index - 1;
            if (before > start && text[before] == Scripts.ZeroWidthJoiner)
            {
                before--;
            }

            return before >= start && text[before] == Scripts.Virama;
        }
    }
}
