using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>Something drawn in a node's rectangle; it can also be what touches hit.</summary>
public abstract class Graphic : Component
{
    public UIColor Color { get; set; } = UIColor.White;

    /// <summary>Hidden graphics are neither drawn nor hit.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether touches hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget that tints this graphic by its state (pressed, not interactable).</summary>
    internal Selectable? TintedBy { get; set; }

    /// <summary>The colour to draw with: own colour, the widget's state tint and the canvas groups' opacity.</summary>
    public UIColor DrawColor(float opacity)
    {
        var colour = TintedBy == null ? Color : Color * TintedBy.StateTint;
        return colour.WithAlpha(colour.A * opacity);
    }
}
