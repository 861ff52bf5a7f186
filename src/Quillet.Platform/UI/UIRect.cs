using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>
/// The rectangle of a UI node inside its parent's rectangle, in canvas units (y up). The anchors are
/// fractions of the parent's rectangle; the pivot is the fraction of this rectangle that the node's
/// local position places. The anchored position is the pivot's offset from the anchor point, so it
/// is the node's local position less that point; both stay in step because the anchored position is
/// read from, and written to, the local position.
/// </summary>
public sealed class UIRect : Component
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private Vector2 placedAgainst;
    private SceneNode? placedParent;
    private bool placed;

    public Vector2 AnchorMin
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = Centre;

    public Vector2 AnchorMax
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = Centre;

    public Vector2 Pivot
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = Centre;

    /// <summary>The size beyond the span between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get;
        set => SetLaidOut(ref field, value);
    }
        = new(100, 100);

    internal override bool AffectsLayout => true;

    public Vector2 AnchoredPosition
    {
        get => new Vector2(Node.LocalPosition.X, Node.LocalPosition.Y) - AnchorPoint(ParentSize, ParentPivot);
        set
        {
            var anchorPoint = AnchorPoint(ParentSize, ParentPivot);
            Node.LocalPosition = new Vector3(value + anchorPoint, Node.LocalPosition.Z);
            Remember(anchorPoint);
        }
    }

    /// <summary>The current size in canvas units.</summary>
    public Vector2 Size => Node.GetComponent<Canvas>() is { IsRoot: true } canvas && Node.World != null
        ? canvas.SizeOn(Node.World.Screen)
        : SizeIn(ParentSize);

    /// <summary>Where the rectangle was on screen when the UI was last laid out.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>The part of the screen the rectangle is clipped to (by scroll views above it).</summary>
    public ScreenRect Clip { get; internal set; } = ScreenRect.Everything;

    /// <summary>Opacity after the canvas groups above it.</summary>
    public float Opacity { get; internal set; } = 1f;

    /// <summary>Screen pixels per canvas unit at this node.</summary>
    public float PixelScale { get; internal set; } = 1f;

    /// <summary>False when a canvas group above it is not interactable.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>True when touches can reach it: a raycaster above it is on and no canvas group blocks them.</summary>
    public bool TakesTouches { get; internal set; }

    /// <summary>The graphic drawn for this node, if any.</summary>
    public Graphic? Graphic { get; internal set; }

    private Vector2 ParentSize => Node.Parent?.GetComponent<UIRect>()?.Size ?? Vector2.Zero;

    private Vector2 ParentPivot => Node.Parent?.GetComponent<UIRect>()?.Pivot ?? Centre;

    /// <summary>The rectangle of a node, added if it has none yet.</summary>
    public static UIRect Of(SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.GetComponent<UIRect>() ?? node.AddComponent(new UIRect());
    }

    /// <summary>Fills the parent's rectangle.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors the rectangle at one point of the parent's, with this size and offset.</summary>
    public UIRect Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Sets the size along one axis whatever the anchors.</summary>
    public void SetSize(int axis, float size, Vector2 parentSize)
    {
        var span = (AnchorMax[axis] - AnchorMin[axis]) * parentSize[axis];
        var delta = SizeDelta;
        delta[axis] = size - span;
        SizeDelta = delta;
    }

    internal Vector2 SizeIn(Vector2 parentSize) => ((AnchorMax - AnchorMin) * parentSize) + SizeDelta;

    internal Vector2 AnchorPoint(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var anchorLow = parentMin + (AnchorMin * parentSize);
        var anchorHigh = parentMin + (AnchorMax * parentSize);
        return Vector2.Lerp(anchorLow, anchorHigh, Pivot);
    }

    /// <summary>
    /// Called by the layout pass with the anchor point it computed. When the anchor point has moved
    /// since the local position was last placed against it (the parent was resized, or the position
    /// was set before the node's canvas had its size) the local position follows, so the anchored
    /// position is kept.
    /// </summary>
    internal void KeepAnchoredPosition(Vector2 anchorPoint)
    {
        if (placed && placedParent == Node.Parent && placedAgainst != anchorPoint)
        {
            Node.LocalPosition += new Vector3(anchorPoint - placedAgainst, 0);
        }

        Remember(anchorPoint);
    }

    /// <summary>Places the pivot at a local point, measured against the given anchor point.</summary>
    internal void PlaceAt(Vector2 localPoint, Vector2 anchorPoint)
    {
        Node.LocalPosition = new Vector3(localPoint, Node.LocalPosition.Z);
        Remember(anchorPoint);
    }

    private void Remember(Vector2 anchorPoint)
    {
        placed = true;
        placedParent = Node.Parent;
        placedAgainst = anchorPoint;
    }
}
