namespace Quillet.Desktop.TextRendering;

/// <summary>
/// One glyph to draw: its atlas slot, the top left of where it lands on the screen in whole pixels, and the index of
/// the first character it draws.
/// </summary>
internal readonly record struct GlyphQuad(GlyphSlot Slot, float X, float Y, int Cluster);
