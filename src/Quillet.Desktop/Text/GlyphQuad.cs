namespace Quillet.Desktop.TextRendering;

/// <summary>One glyph to draw: its atlas slot and the top left of where it lands on the screen, in whole pixels.</summary>
internal readonly record struct GlyphQuad(GlyphSlot Slot, float X, float Y);
