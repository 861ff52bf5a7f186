using Quillet.Platform.Core;
using Quillet.Platform.Rendering;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>The base of a screen's view: finds the screen's UI camera and canvas and switches both on and off.</summary>
public class UIView : Behaviour
{
    public Canvas? UICanvas;

    public Camera? UICamera;

    public virtual void Show()
    {
        SetEnabled(UICamera, true);
        SetEnabled(UICanvas, true);
    }

    public virtual void Hide()
    {
        SetEnabled(UICamera, false);
        SetEnabled(UICanvas, false);
    }

    /// <summary>The camera of the view's own node; the canvas of its own node or else the first one below it.</summary>
    protected override void OnCreate()
    {
        UICamera = Node.GetComponent<Camera>();
        UICanvas = Node.GetComponent<Canvas>() ?? Node.GetComponentInChildren<Canvas>(includeInactive: true);
    }

    private static void SetEnabled(Behaviour? behaviour, bool enabled)
    {
        if (behaviour != null)
        {
            behaviour.Enabled = enabled;
        }
    }
}
