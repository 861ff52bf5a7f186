using HarfBuzzSharp;
using Quillet.Desktop.Tests.Support;
using Buffer = HarfBuzzSharp.Buffer;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>HarfBuzz's own answer for a piece of text in one font file, with nothing of ours in between.</summary>
internal static class ReferenceShaping
{
    public const string Latin = "NotoSans-Regular.ttf";
    public const string Devanagari = "NotoSansDevanagari-Regular.ttf";

    public static string FontFolder => Repository.Content("fonts");

    /// <summary>Glyph ids, first characters of their clusters (from <paramref name="offset"/>) and advances in font units.</summary>
    public static List<(uint Glyph, int Cluster, int Advance)> Shape(string text, string fontFile, int offset = 0)
    {
        using var blob = Blob.FromFile(Path.Combine(FontFolder, fontFile));
        using var face = new Face(blob, 0);
        using var font = new HarfBuzzSharp.Font(face);
        using var buffer = new Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        var positions = buffer.GlyphPositions;
        return buffer.GlyphInfos.Select((g, i) => (g.Codepoint, (int)g.Cluster + offset, positions[i].XAdvance)).ToList();
    }

    /// <summary>Where HarfBuzz's clusters start in a text made of pieces, each shaped in its own font.</summary>
    public static HashSet<int> ClusterStarts(params (string Text, string Font)[] pieces)
    {
        var starts = new HashSet<int>();
        var offset = 0;
        foreach (var (text, font) in pieces)
        {
            starts.UnionWith(Shape(text, font, offset).Select(g => g.Cluster));
            offset += text.Length;
        }

        return starts;
    }
}
