using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>A widget that reacts to touches: it tints its target graphic by its state.</summary>
public abstract class Selectable : Component
{
    private static readonly UIColor PressedTint = new(0.78f, 0.78f, 0.78f);
    private static readonly UIColor DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted darker while pressed and faded while not interactable.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic?.TintedBy == this)
            {
                targetGraphic.TintedBy = null;
            }

            targetGraphic = value;
            if (value != null)
            {
                value.TintedBy = this;
            }
        }
    }

    /// <summary>True while a finger that went down on it is still down and has not been taken by a scroll.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable itself and under no canvas group that forbids it.</summary>
    public bool IsInteractable => Interactable && (Node.GetComponent<UIRect>()?.GroupInteractable ?? true);

    internal UIColor StateTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : UIColor.White;

    /// <summary>A finger went down on the widget.</summary>
    internal virtual void PointerDown(Vector2 screenPosition)
    {
    }

    /// <summary>A finger that went down on the widget moved.</summary>
    internal virtual void PointerDrag(Vector2 screenPosition)
    {
    }

    /// <summary>A finger went down and came up on the widget.</summary>
    internal abstract void Click();
}
