using Quillet.Platform.Scene;

namespace Quillet.Platform.UI;

/// <summary>Sets the opacity of a whole UI subtree and whether its widgets take touches.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, no widget below reacts to touches (they still block them).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, touches pass through the subtree as if it were not there.</summary>
    public bool BlocksTouches { get; set; } = true;
}
