/*
 * Draws text word by word with raylib: Draw takes its lines from LaidOut, which returns the cached
 * ones while Matches holds and otherwise runs Break. Word offsets count from the line's start, so
 * a moved rectangle or a new alignment reuses the same lines. The cache holds its widgets weakly
 * and does not keep them alive.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillet.Platform.UI;
using Raylib_cs;

namespace Quillet.Desktop.Ui;

/// <summary>
/// Draws a text in its rectangle: broken into lines at spaces (and at line breaks) when it wraps,
/// each line placed by the alignment. A text's lines are kept until its content, size, font or width changes.
/// </summary>
internal sealed class TextDrawer(FontLibrary fonts)
{
    private const float LineSpacing = 1.2f;

    private readonly ConditionalWeakTable<Text, Laid> cache = [];

    public void Draw(Text text, ScreenRect rect, float pixelScale, Color colour)
    {
        var size = text.FontSize * pixelScale;
        if (size < 1 || string.IsNullOrEmpty(text.Content))
        {
            return;
        }

        var laid = LaidOut(text, size, rect.Width);
        var lineHeight = size * LineSpacing;
        var height = laid.Lines.Count * lineHeight;
        var (column, row) = Placement(text.Alignment);
        // Text taller than its rectangle makes the free space negative: 120 in a height of 100 at
        // row 1 starts 10 above the top and spills out evenly.
        var y = rect.Y + ((rect.Height - height) * row / 2f);
        foreach (var line in laid.Lines)
        {
            var x = rect.X + ((rect.Width - line.Width) * column / 2f);
            foreach (var word in line.Words)
            {
                Raylib.DrawTextEx(word.Font, word.Text, new Vector2(x + word.Offset, y + ((lineHeight - size) / 2)), size, 0, colour);
            }

            y += lineHeight;
        }
    }

    // 0, 1 or 2 halves of the free space go before the text, across and down.
    private static (int Column, int Row) Placement(TextAlignment alignment) => ((int)alignment % 3, (int)alignment / 3);

    private Laid LaidOut(Text text, float size, float width)
    {
        if (cache.TryGetValue(text, out var laid) && laid.Matches(text, size, width))
        {
            return laid;
        }

        laid = new Laid(text.Content, text.Font, size, width, text.Wrap, Break(text, size, width));
        cache.AddOrUpdate(text, laid);
        return laid;
    }

    private List<Line> Break(Text text, float size, float width)
    {
        var lines = new List<Line>();
        // Measured once, in the Latin face because " " holds no Devanagari character, and used
        // between words of either script.
        var space = Raylib.MeasureTextEx(fonts.For(text.Font, " "), " ", size, 0).X;
        foreach (var paragraph in text.Content.Split('\n'))
        {
            var line = new Line();
            // Runs of spaces collapse to one; a blank paragraph yields no words but still adds its
            // line below, which keeps its height.
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var font = fonts.For(text.Font, word);
                var wordWidth = Raylib.MeasureTextEx(font, word, size, 0).X;
                var offset = line.Words.Count == 0 ? 0 : line.Width + space;
                // The first word of a line is exempt, so a word wider than the rectangle overflows
                // on its own line. At width 100, with a space of 5, a line of 60 and a word of 40
                // reach 105, so the word moves down.
                if (text.Wrap && line.Words.Count > 0 && offset + wordWidth > width)
                {
                    lines.Add(line);
                    line = new Line();
                    offset = 0;
                }

                line.Words.Add(new Word(word, font, offset));
                line.Width = offset + wordWidth;
            }

            lines.Add(line);
        }

        return lines;
    }

    private sealed record Laid(string Content, string Font, float Size, float Width, bool Wrap, List<Line> Lines)
    {
        /// <summary>
        /// Sizes are compared exactly, so any change of width breaks the text again, even when it
        /// does not wrap.
        /// </summary>
        public bool Matches(Text text, float size, float width) =>
            Content == text.Content && Font == text.Font && Size == size && Width == width && Wrap == text.Wrap;
    }

    private sealed class Line
    {
        public List<Word> Words { get; } = [];

        public float Width { get; set; }
    }

    private readonly record struct Word(string Text, Font Font, float Offset);
}
