/*
 * Checks where the layouter breaks lines, by cutting each line's range out of the source text and
 * joining the pieces with bars. Fixed examples cover syllables, spaces, newlines and a last word
 * that would stand alone. A sweep over many widths then compares line starts with HarfBuzz's
 * clusters and .NET's text elements. Widths are mostly measured with the same layouter on an
 * unbounded line, so the cases don't depend on pixel figures written by hand.
 */
using System.Globalization;
using Quillet.Desktop.TextRendering;
using static Quillet.Desktop.Tests.TextRendering.ReferenceShaping;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>Lines broken at spaces and, for a word wider than the line, between whole written syllables only.</summary>
public sealed class LineBreakingTests(BundledFonts fonts) : IClassFixture<BundledFonts>, IDisposable
{
    private const float Size = 40;

    private readonly TextLayouter layouter = new();

    private FontFamily Family => fonts.NotoSans;

    // A line too narrow for anything leaves one unbreakable piece a line: a conjunct stays with its vowel sign.
    [Theory]
    [InlineData("क्षत्रिय", "क्ष|त्रि|य")]
    [InlineData("हिन्दी", "हि|न्दी")]
    [InlineData("प्रकाश", "प्र|का|श")]
    [InlineData("Hi हिन्दी", "H|i|हि|न्दी")]
    public void A_word_wider_than_the_line_breaks_only_between_syllables(string text, string lines) =>
        Assert.Equal(lines, Lines(text, width: 1));

    // The width is just enough for the given start of the text.
    [Theory]
    [InlineData("Hindi हिन्दी 1 2", "Hindi हिन्दी", "Hindi हिन्दी|1 2")]
    [InlineData("Hindi हिन्दी 1 2", "Hindi हि", "Hindi|हिन्दी 1 2")]
    [InlineData("the   big a b", "the   big", "the   big|a b")]
    [InlineData("one\n\ntwo three", "one two three", "one||two three")]
    [InlineData("two lines\r\n", "two lines", "two lines|")]
    [InlineData("it is 10\u00A0km or so", "it is 10", "it is|10\u00A0km|or so")]
    public void Lines_break_at_the_last_space_that_fits(string text, string fits, string lines) =>
        Assert.Equal(lines, Lines(text, layouter.Lay(fits, Family, Size, float.PositiveInfinity).Width + 0.5f));

    // The width is just enough for all but the last word, which would stand alone on its line.
    [Theory]
    [InlineData("Then point the camera at a page of your book", "Then point the camera at a page of your")]
    [InlineData("हाथी की सूँड बहुत लंबी होती है।", "हाथी की सूँड बहुत लंबी होती")]
    public void No_word_is_left_alone_on_the_last_line_and_the_lines_stay_as_many(string text, string allButTheLast)
    {
        // This much text fits on one line, with half a pixel to spare so that the fit doesn't hang
        // on an exact tie.
        var width = layouter.Lay(allButTheLast, Family, Size, float.PositiveInfinity).Width + 0.5f;
        // Filling each line as far as it goes would put the last word on a line of its own, hence
        // the one added: a start that takes 1 line makes 2 in all.
        var greedy = Lines(allButTheLast, width).Split('|').Length + 1;

        var lines = Lines(text, width).Split('|');

        Assert.True(lines.Length == greedy, $"{string.Join("|", lines)}: {lines.Length} lines, not {greedy}");
        // A space in the last line means that at least one more word was moved down to join the
        // last one.
        Assert.True(lines[^1].Contains(' ', StringComparison.Ordinal), $"{string.Join("|", lines)}: the last line is one word");
    }

    [Fact]
    public void At_any_width_no_line_starts_inside_a_cluster_and_nothing_is_lost()
    {
        const string text = "Hindi हिन्दी क्षत्रिय प्रकाश 123";
        // The pieces must join up to exactly the text above, because each one's offset is the
        // summed length of those before it: "Hindi " has 6 characters, so the Devanagari clusters
        // count from 6.
        var clusters = ClusterStarts(("Hindi ", Latin), ("हिन्दी क्षत्रिय प्रकाश 123", Devanagari));
        var graphemes = StringInfo.ParseCombiningCharacters(text).ToHashSet();
        var full = layouter.Lay(text, Family, Size, float.PositiveInfinity).Width;
        // The sweep runs from a width where nothing fits to one past the whole text on a single
        // line.
        for (var width = 0f; width <= full + Size; width += 2)
        {
            var layout = layouter.Lay(text, Family, Size, width);

            var starts = layout.Lines.Select(l => l.TextStart).ToList();
            // A start must be in both sets, as a shaping cluster and a text element needn't begin
            // at the same characters.
            Assert.All(starts, s => Assert.True(clusters.Contains(s) && graphemes.Contains(s), $"a line starts at {s} at width {width}"));
            // Spaces are taken out of both sides because the one at a break belongs to neither
            // line's range.
            Assert.Equal(text.Replace(" ", ""), string.Concat(layout.Lines.Select(l => text.Substring(l.TextStart, l.TextLength))).Replace(" ", ""));
        }
    }

    public void Dispose() => layouter.Dispose();

    private string Lines(string text, float width)
    {
        var layout = layouter.Lay(text, Family, Size, width);
        // An empty line still gets its bar, so a text ending in a newline comes out as "two
        // lines|".
        return string.Join('|', layout.Lines.Select(l => text.Substring(l.TextStart, l.TextLength)));
    }
}
