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

    /// <summary>Which words have been read and which is being spoken, drawn in <see cref="ReadColor"/> and <see cref="SpokenColor"/>.</summary>
    public ReadingMarks Reading { get; set; }

    public UIColor ReadColor { get; set; } = UIColor.White;

    public UIColor SpokenColor { get; set; } = UIColor.White;

    /// <summary>Drawn behind the word being spoken, as a highlighter would.</summary>
    public UIColor SpokenBackground { get; set; } = new(0, 0, 0, 0);
}
