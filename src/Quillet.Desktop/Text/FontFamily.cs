namespace Quillet.Desktop.TextRendering;

/// <summary>A family's Latin face and its Devanagari face; a family without a Devanagari file uses its Latin face for both.</summary>
internal sealed class FontFamily(FontFace latin, FontFace devanagari)
{
    public FontFace Latin { get; } = latin;

    public FontFace Devanagari { get; } = devanagari;

    /// <summary>Devanagari letters take the Devanagari face, every other script the Latin one.</summary>
    public FontFace For(Script script) => script == Script.Devanagari ? Devanagari : Latin;

    /// <summary>The other face, for a neutral character that the chosen face lacks.</summary>
    public FontFace Other(FontFace face) => face == Latin ? Devanagari : Latin;
}
