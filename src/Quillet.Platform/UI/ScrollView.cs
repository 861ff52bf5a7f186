using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>
/// A window onto a larger content node (a direct child) that a finger drags along its axes. It clips
/// what lies under it to its rectangle and keeps the content covering it: content smaller than the
/// view rests at its top left.
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    public UIRect? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    void IDragHandler.BeginDrag(int fingerId, Vector2 screenPosition)
    {
    }

    void IDragHandler.Drag(Vector2 screenDelta) => Scroll(screenDelta);

    void IDragHandler.EndDrag()
    {
    }

    /// <summary>Moves the content by a finger's movement in screen pixels.</summary>
    public void Scroll(Vector2 screenDelta)
    {
        if (Content == null)
        {
            return;
        }

        var scale = Node.GetComponent<UIRect>()?.PixelScale ?? 1f;
        var move = new Vector2(Horizontal ? screenDelta.X / scale : 0, Vertical ? -screenDelta.Y / scale : 0);
        Content.Node.LocalPosition += new Vector3(move, 0);
        KeepContentInView();
    }

    /// <summary>Moves the content back so that it covers the view (or rests at its top left).</summary>
    public void KeepContentInView()
    {
        if (Content == null || Node.GetComponent<UIRect>() is not { } view)
        {
            return;
        }

        var viewSize = view.Size;
        var viewMin = -view.Pivot * viewSize;
        var viewMax = viewMin + viewSize;
        var size = Content.Size;
        var position = Content.Node.LocalPosition;
        var x = Limit(position.X, size.X, Content.Pivot.X, viewMin.X, viewMax.X, restAtLow: true);
        var y = Limit(position.Y, size.Y, Content.Pivot.Y, viewMin.Y, viewMax.Y, restAtLow: false);
        Content.Node.LocalPosition = new Vector3(x, y, position.Z);
    }

    // Limits the pivot's coordinate so that the content covers [low, high] along one axis.
    private static float Limit(float pivotAt, float size, float pivot, float low, float high, bool restAtLow)
    {
        if (size <= high - low)
        {
            return restAtLow ? low + (pivot * size) : high - ((1 - pivot) * size);
        }

        return Math.Clamp(pivotAt, high - ((1 - pivot) * size), low + (pivot * size));
    }
}
