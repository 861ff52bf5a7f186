using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>
/// Lines up the active children of its node in a row or a column from the top left, keeping their
/// sizes, and grows the node along that axis to hold them (so a scroll view's content fits its items).
/// </summary>
public sealed class LayoutGroup : Component
{
    private static readonly Vector2 TopLeft = new(0, 1);

    public LayoutAxis Axis
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = LayoutAxis.Vertical;

    public float Spacing
    {
        get;
        set => SetLaidOut(ref field, value);
    }

    public UIPadding Padding
    {
        get;
        set => SetLaidOut(ref field, value);
    }

    /// <summary>Whether the node's size along the axis follows its children.</summary>
    public bool FitContent
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = true;

    /// <summary>Called by the layout pass before the node's own size is read.</summary>
    internal void FitNode(UIRect rect, Vector2 parentSize)
    {
        if (!FitContent)
        {
            return;
        }

        var axis = Axis == LayoutAxis.Horizontal ? 0 : 1;
        var length = axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
        var count = 0;
        foreach (var child in Items(rect.Node))
        {
            length += child.SizeDelta[axis];
            count++;
        }

        length += Spacing * Math.Max(0, count - 1);
        rect.SetSize(axis, length, parentSize);
    }

    /// <summary>Places the children inside a node of the given size and pivot.</summary>
    internal void Arrange(UIRect rect, Vector2 size)
    {
        var topLeft = new Vector2(-rect.Pivot.X * size.X, (1 - rect.Pivot.Y) * size.Y);
        var offset = 0f;
        foreach (var child in Items(rect.Node))
        {
            child.AnchorMin = TopLeft;
            child.AnchorMax = TopLeft;
            var childSize = child.SizeDelta;
            var x = Padding.Left + (Axis == LayoutAxis.Horizontal ? offset : 0) + (child.Pivot.X * childSize.X);
            var y = Padding.Top + (Axis == LayoutAxis.Vertical ? offset : 0) + ((1 - child.Pivot.Y) * childSize.Y);
            child.PlaceAt(new Vector2(topLeft.X + x, topLeft.Y - y), topLeft);
            offset += (Axis == LayoutAxis.Horizontal ? childSize.X : childSize.Y) + Spacing;
        }
    }

    private static ChildRects Items(SceneNode node) => new(node);

    /// <summary>The rectangles of a node's active children, without allocating.</summary>
    private readonly struct ChildRects(SceneNode node)
    {
        public Enumerator GetEnumerator() => new(node);

        public struct Enumerator(SceneNode node)
        {
            private int index = -1;
            private UIRect? current;

            public readonly UIRect Current => current!;

            public bool MoveNext()
            {
                var children = node.Children;
                while (++index < children.Count)
                {
                    var child = children[index];
                    if (child.ActiveSelf && child.GetComponent<UIRect>() is { } rect)
                    {
                        current = rect;
                        return true;
                    }
                }

                return false;
            }
        }
    }
}
