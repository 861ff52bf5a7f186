/*
 * Resizes a UIRect from the parent's size and the chosen mode. The layout pass calls Fit before it
 * reads the node's own size, and both properties store through SetLaidOut. A ratio of zero or less
 * leaves the rectangle untouched, so the divisions by it never meet zero.
 */
using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>Keeps its node's rectangle at a width-to-height ratio.</summary>
public sealed class AspectRatioFitter : Component
{
    public AspectMode Mode
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = AspectMode.FitInParent;

    /// <summary>Width divided by height.</summary>
    public float AspectRatio
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = 1f;

    /// <summary>Called by the layout pass before the node's own size is read.</summary>
    internal void Fit(UIRect rect, Vector2 parentSize)
    {
        if (AspectRatio <= 0)
        {
            return;
        }

        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SetSize(1, rect.SizeIn(parentSize).X / AspectRatio, parentSize);
                break;
            case AspectMode.HeightControlsWidth:
                rect.SetSize(0, rect.SizeIn(parentSize).Y * AspectRatio, parentSize);
                break;
            default:
                var parentWider = parentSize.Y > 0 && parentSize.X / parentSize.Y > AspectRatio;
                // In a 200 by 100 parent with ratio 1, fitting takes the height and gives 100 by
                // 100, while enveloping takes the width and gives 200 by 200.
                var byHeight = Mode == AspectMode.FitInParent ? parentWider : !parentWider;
                var size = byHeight
                    ? new Vector2(parentSize.Y * AspectRatio, parentSize.Y)
                    : new Vector2(parentSize.X, parentSize.X / AspectRatio);
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                // With anchors on the parent's corners, SizeDelta is the difference from the
                // parent's size.
                rect.SizeDelta = size - parentSize;
                break;
        }
    }
}
