using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>
/// Lays out every shown canvas of a world: computes each UI node's place on screen, opacity, clip and
/// whether touches reach it, and lists the nodes in drawing order (canvases by sort order, then by the
/// hierarchy; within a canvas parents before children, siblings in order). Allocates nothing once its
/// lists have grown. It is the frame's Layout phase, after everything that moves UI and before drawing,
/// in the frames where something it reads changed; touches and drawing read what it made, and nobody
/// else lays out again.
/// </summary>
public sealed class UILayout(World world) : IFrameSystem, IWorldSystem<UILayout>
{
    private readonly List<Canvas> canvases = new(8);
    private readonly List<UIRect> drawOrder = new(256);

    /// <summary>The nodes of shown canvases as of the last <see cref="Refresh"/>, back to front.</summary>
    public IReadOnlyList<UIRect> DrawOrder => drawOrder;

    public FramePhase Phase => FramePhase.Layout;

    public static UILayout Create(World world) => new(world);

    public void Step(World stepped) => Refresh();

    public void Refresh()
    {
        canvases.Clear();
        drawOrder.Clear();
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectCanvases(roots[i]);
        }

        SortBySortOrder();
        var screen = world.Screen;
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            // A minimised window has nothing to lay out on.
            return;
        }

        foreach (var canvas in canvases)
        {
            if (!canvas.Enabled || canvas.Node.GetComponent<UIRect>() is not { } rect)
            {
                continue;
            }

            var scale = canvas.ScaleOn(screen);
            var size = canvas.SizeOn(screen);
            // Canvas units have y up and the origin at the screen's centre.
            var toScreen = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(screen.Width / 2f, screen.Height / 2f);
            var state = new Inherited(toScreen, size, rect.Pivot, 1f, true, false, true, ScreenRect.Everything);
            Visit(rect, size, toScreen, state);
        }
    }

    /// <summary>The front-most graphic under a screen point that touches can reach, or null.</summary>
    public UIRect? HitTest(Vector2 screenPoint)
    {
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var rect = drawOrder[i];
            if (rect.TakesTouches && rect.Graphic is { Enabled: true, RaycastTarget: true }
                && rect.ScreenRect.Contains(screenPoint) && rect.Clip.Contains(screenPoint))
            {
                return rect;
            }
        }

        return null;
    }

    private void CollectCanvases(SceneNode node)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        if (node.GetComponent<Canvas>() is { } canvas)
        {
            canvases.Add(canvas);
            return;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectCanvases(children[i]);
        }
    }

    // Insertion sort: stable, so equal sort orders keep the hierarchy's order, and free of allocation.
    private void SortBySortOrder()
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > canvas.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = canvas;
        }
    }

    private void LayOutChild(UIRect rect, Inherited parent)
    {
        var node = rect.Node;
        if (node.GetComponent<Canvas>() is { Enabled: false })
        {
            return;
        }

        node.GetComponent<AspectRatioFitter>()?.Fit(rect, parent.Size);
        node.GetComponent<LayoutGroup>()?.FitNode(rect, parent.Size);
        var size = rect.SizeIn(parent.Size);
        rect.KeepAnchoredPosition(rect.AnchorPoint(parent.Size, parent.Pivot));
        var toScreen = LocalMatrix(node) * parent.ToScreen;
        Visit(rect, size, toScreen, parent);
    }

    private void Visit(UIRect rect, Vector2 size, Matrix3x2 toScreen, Inherited parent)
    {
        var node = rect.Node;
        var low = -rect.Pivot * size;
        var high = low + size;
        rect.ScreenRect = ScreenRect.Bounding(
            Vector2.Transform(low, toScreen),
            Vector2.Transform(high, toScreen),
            Vector2.Transform(new Vector2(low.X, high.Y), toScreen),
            Vector2.Transform(new Vector2(high.X, low.Y), toScreen));
        rect.PixelScale = new Vector2(toScreen.M11, toScreen.M12).Length();

        var state = parent with { ToScreen = toScreen, Size = size, Pivot = rect.Pivot };
        if (node.GetComponent<CanvasGroup>() is { } group)
        {
            state = state with
            {
                Opacity = state.Opacity * group.Alpha,
                Interactable = state.Interactable && group.Interactable,
                Blocks = state.Blocks && group.BlocksTouches,
            };
        }

        if (node.GetComponent<TouchRaycaster>() is { } raycaster)
        {
            state = state with { RaycasterOn = raycaster.Enabled };
        }

        rect.Clip = parent.Clip;
        rect.Opacity = state.Opacity;
        rect.GroupInteractable = state.Interactable;
        rect.TakesTouches = state.RaycasterOn && state.Blocks;
        rect.Graphic = node.GetComponent<Graphic>();
        drawOrder.Add(rect);

        if (node.GetComponent<ScrollView>() != null)
        {
            state = state with { Clip = parent.Clip.Intersect(rect.ScreenRect) };
        }

        node.GetComponent<LayoutGroup>()?.Arrange(rect, size);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && child.GetComponent<UIRect>() is { } childRect)
            {
                LayOutChild(childRect, state);
            }
        }
    }

    private static Matrix3x2 LocalMatrix(SceneNode node)
    {
        var scale = node.LocalScale;
        var rotation = Matrix4x4.CreateFromQuaternion(node.LocalRotation);
        var position = node.LocalPosition;
        return new Matrix3x2(
            rotation.M11 * scale.X,
            rotation.M12 * scale.X,
            rotation.M21 * scale.Y,
            rotation.M22 * scale.Y,
            position.X,
            position.Y);
    }

    private readonly record struct Inherited(
        Matrix3x2 ToScreen,
        Vector2 Size,
        Vector2 Pivot,
        float Opacity,
        bool Interactable,
        bool RaycasterOn,
        bool Blocks,
        ScreenRect Clip);
}
