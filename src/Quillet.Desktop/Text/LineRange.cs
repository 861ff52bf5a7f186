namespace Quillet.Desktop.TextRendering;

/// <summary>One line of a paragraph as the breaker cut it: its characters and glyphs without the spaces it ends at, and its width.</summary>
internal readonly record struct LineRange(int TextStart, int TextEnd, int GlyphStart, int GlyphEnd, float Width);
