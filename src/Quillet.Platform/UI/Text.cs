namespace Quillet.Platform.UI;

/// <summary>A text in a node's rectangle.</summary>
public sealed class Text : Graphic
{
    /// <summary>The font family the renderer draws with; the Devanagari parts of a text use its Devanagari face.</summary>
    public const string DefaultFont = "NotoSans";

    public string Content { get; set; } = string.Empty;

    public string Font { get; set; } = DefaultFont;

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Breaks lines at word boundaries to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
}
