namespace Quillet.Desktop.TextRendering;

/// <summary>
/// One glyph as HarfBuzz placed it, in pixels: its face and glyph id, the index of the first character of its cluster,
/// how far it moves the pen and how far it is drawn from the pen.
/// </summary>
internal readonly record struct ShapedGlyph(FontFace Face, ushort Id, int Cluster, float Advance, float OffsetX, float OffsetY);
