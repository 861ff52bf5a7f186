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
    [InlineData("Hindi हिन्दी 123", "Hindi हिन्दी", "Hindi हिन्दी|123")]
    [InlineData("Hindi हिन्दी 123", "Hindi हि", "Hindi|हिन्दी|123")]
    [InlineData("the   big book", "the   big", "the   big|book")]
    [InlineData("one\n\ntwo three", "one two three", "one||two three")]
    [InlineData("two lines\r\n", "two lines", "two lines|")]
    [InlineData("it is 10\u00A0km away", "it is 10", "it is|10\u00A0km|away")]
    public void Lines_break_at_the_last_space_that_fits(string text, string fits, string lines) =>
        Assert.Equal(lines, Lines(text, layouter.Lay(fits, Family, Size, float.PositiveInfinity).Width + 0.5f));

    [Fact]
    public void At_any_width_no_line_starts_inside_a_cluster_and_nothing_is_lost()
    {
        const string text = "Hindi हिन्दी क्षत्रिय प्रकाश 123";
        var clusters = ClusterStarts(("Hindi ", Latin), ("हिन्दी क्षत्रिय प्रकाश 123", Devanagari));
        var graphemes = StringInfo.ParseCombiningCharacters(text).ToHashSet();
        var full = layouter.Lay(text, Family, Size, float.PositiveInfinity).Width;
        for (var width = 0f; width <= full + Size; width += 2)
        {
            var layout = layouter.Lay(text, Family, Size, width);

            var starts = layout.Lines.Select(l => l.TextStart).ToList();
            Assert.All(starts, s => Assert.True(clusters.Contains(s) && graphemes.Contains(s), $"a line starts at {s} at width {width}"));
            Assert.Equal(text.Replace(" ", ""), string.Concat(layout.Lines.Select(l => text.Substring(l.TextStart, l.TextLength))).Replace(" ", ""));
        }
    }

    public void Dispose() => layouter.Dispose();

    private string Lines(string text, float width)
    {
        var layout = layouter.Lay(text, Family, Size, width);
        return string.Join('|', layout.Lines.Select(l => text.Substring(l.TextStart, l.TextLength)));
    }
}
