using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>Sets the opacity of a whole UI subtree and whether its widgets take touches.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha
    {
        get;
        set => SetLaidOut(ref field, Math.Clamp(value, 0f, 1f));
    }
        = 1f;

    /// <summary>When false, no widget below reacts to touches (they still block them).</summary>
    public bool Interactable
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = true;

    /// <summary>When false, touches pass through the subtree as if it were not there.</summary>
    public bool BlocksTouches
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = true;
}
