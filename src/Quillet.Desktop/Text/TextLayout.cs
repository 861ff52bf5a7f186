namespace Quillet.Desktop.TextRendering;

/// <summary>
/// A text shaped and broken into lines at one size and width: its glyphs, each placed from its line's start and
/// baseline, and its lines. It also remembers where its glyphs sit in the atlas, so drawing it again looks nothing up.
/// </summary>
internal sealed class TextLayout(FontFamily family, float size, LaidGlyph[] glyphs, TextLine[] lines)
{
    public const float LineSpacing = 1.2f;

    public FontFamily Family { get; } = family;

    /// <summary>Font size in whole pixels.</summary>
    public float Size { get; } = size;

    public LaidGlyph[] Glyphs { get; } = glyphs;

    public TextLine[] Lines { get; } = lines;

    public float LineHeight => Size * LineSpacing;

    /// <summary>From a line's top to its baseline: the family's Latin ascent and descent centred in the line.</summary>
    public float Baseline => ((LineHeight - ((Family.Latin.Ascender + Family.Latin.Descender) * Size)) / 2) + (Family.Latin.Ascender * Size);

    public float Width { get; } = lines.Length == 0 ? 0 : lines.Max(l => l.Width);

    public float Height => Lines.Length * LineHeight;

    /// <summary>True when no line was broken for width, so the same lines hold at any width at least as wide.</summary>
    public bool Unbroken { get; init; }

    /// <summary>Atlas slot of each glyph, valid while <see cref="AtlasGeneration"/> is the atlas's.</summary>
    public int[] Slots { get; } = new int[glyphs.Length];

    public int AtlasGeneration { get; set; } = -1;
}

/// <summary>
/// A glyph of a laid-out text: face, glyph id, the index of the first character of its cluster, and where it is drawn
/// from its line's start and baseline, in pixels.
/// </summary>
internal readonly record struct LaidGlyph(FontFace Face, ushort Id, int Cluster, float X, float Y);

/// <summary>A line of a laid-out text: its characters, its glyphs and its width in pixels.</summary>
internal readonly record struct TextLine(int TextStart, int TextLength, int GlyphStart, int GlyphCount, float Width);
