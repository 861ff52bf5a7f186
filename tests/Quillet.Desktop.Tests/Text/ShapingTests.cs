using Quillet.Desktop.TextRendering;
using static Quillet.Desktop.Tests.TextRendering.ReferenceShaping;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>Our shaping of whole texts, runs and faces included, against HarfBuzz shaping each script's piece in its own font.</summary>
public sealed class ShapingTests(BundledFonts fonts) : IClassFixture<BundledFonts>, IDisposable
{
    private const float Size = 50;

    private readonly TextShaper shaper = new();

    // Each text as the pieces a reader would cut it into, each with the font that draws it.
    public static TheoryData<string, string[], string[]> Texts => new()
    {
        { "हिन्दी", ["हिन्दी"], [Devanagari] },
        { "क्षत्रिय", ["क्षत्रिय"], [Devanagari] },
        { "प्रकाश", ["प्रकाश"], [Devanagari] },
        { "Hindi हिन्दी 123", ["Hindi ", "हिन्दी 123"], [Latin, Devanagari] },
        { "(कथा) Story", ["(कथा) ", "Story"], [Devanagari, Latin] },
        { "English", ["English"], [Latin] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Glyphs_and_clusters_are_HarfBuzzs_own(string text, string[] pieces, string[] fontFiles)
    {
        var expected = new List<(string Font, uint Glyph, int Cluster, float Advance)>();
        var offset = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            var pixelsPerUnit = Size / 1000f; // both faces have 1000 units to the em
            expected.AddRange(Shape(pieces[i], fontFiles[i], offset).Select(g => (fontFiles[i], g.Glyph, g.Cluster, g.Advance * pixelsPerUnit)));
            offset += pieces[i].Length;
        }

        var glyphs = new List<ShapedGlyph>();
        shaper.Shape(text, 0, text.Length, fonts.NotoSans, Size, glyphs);

        Assert.Equal(expected, glyphs.Select(g => (g.Face.Name, (uint)g.Id, g.Cluster, g.Advance)));
        Assert.DoesNotContain(glyphs, g => g.Id == 0);
    }

    public void Dispose() => shaper.Dispose();
}
