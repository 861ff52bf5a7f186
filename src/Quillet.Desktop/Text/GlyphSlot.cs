namespace Quillet.Desktop.TextRendering;

/// <summary>
/// Where a rasterised glyph sits in the atlas: its page, its pixel rectangle there, and where that rectangle's
/// top left lies from the pen on the baseline. An empty slot (a space) draws nothing.
/// </summary>
internal readonly record struct GlyphSlot(int Page, int X, int Y, int Width, int Height, int Left, int Top)
{
    public bool IsEmpty => Width == 0;
}
