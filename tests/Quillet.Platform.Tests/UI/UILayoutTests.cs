/*
 * Checks the layout pass: how anchors, pivots, scales, canvas size and layout components turn into
 * screen rectangles, draw order, opacity and clipping. A test builds nodes with UiScene, whose
 * Laid method refreshes the layout before handing back the node's UIRect, so results are read
 * after it. Sizes and positions are given in canvas units with y pointing up, while ScreenRect is
 * in pixels counted down from the window's top left corner. In the default 540 × 960 window one
 * unit is half a pixel.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.UI;

namespace Quillet.Platform.Tests.UI;

// The widget, not the recycling scroll view's namespace.
using ScrollView = Quillet.Platform.UI.ScrollView;

public class UILayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the canvas size is the
    /// window divided by it. For 1080 × 1080 that is min(1, 0.5625) = 0.5625, so the canvas becomes
    /// 1080 / 0.5625 = 1920 units wide and the reference area still fits.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1080, 0.5625f, 1920, 1920)]
    [InlineData(2160, 1920, 1f, 2160, 1920)]
    public void The_reference_resolution_fits_inside_the_window_and_the_canvas_covers_it(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        var scene = new UiScene(width, height);
        var canvas = scene.Canvas();
        var full = UiScene.Box(canvas, "Full", Vector2.Zero);
        UIRect.Of(full).Stretch();

        var rect = scene.Laid(full);

        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.ScaleOn(scene.World.Screen), 1e-5f);
        Assert.Equal(new Vector2(canvasWidth, canvasHeight), rect.Size);
        Assert.Equal(new ScreenRect(0, 0, width, height), rect.ScreenRect);
    }

    /// <summary>
    /// In the last row the anchor is the top right corner, pixel (540, 0). The offset (-100, -50)
    /// moves the pivot 50 pixels left and 25 down to (490, 25). The pivot is the centre of the 100
    /// × 50 pixel box, which therefore starts at (440, 0).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 220, 455)]
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0)]
    [InlineData(1, 0, 1, 0, 0, 0, 440, 910)]
    [InlineData(1, 1, 0.5f, 0.5f, -100, -50, 440, 0)]
    public void Anchors_and_pivot_place_a_rectangle_in_its_parent(
        float anchorX, float anchorY, float pivotX, float pivotY, float x, float y, float left, float top)
    {
        var scene = new UiScene();
        var box = UiScene.Box(scene.Canvas(), "Box", new Vector2(200, 100));
        var rect = UIRect.Of(box);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.Place(new Vector2(anchorX, anchorY), new Vector2(200, 100), new Vector2(x, y));

        scene.Laid(box);

        Assert.Equal(new ScreenRect(left, top, 100, 50), rect.ScreenRect);
    }

    [Fact]
    public void A_scaled_parent_scales_its_children_on_screen()
    {
        var scene = new UiScene();
        var parent = UiScene.Box(scene.Canvas(), "Parent", new Vector2(400, 400));
        parent.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = UiScene.Box(parent, "Child", new Vector2(200, 200), new Vector2(200, 0));

        var rect = scene.Laid(child);

        // Canvas scale 0.5 times parent scale 0.5 gives 0.25 pixels per unit, so both the child's
        // size and its offset of 200 units come to 50 pixels.
        Assert.Equal(new ScreenRect(270 - 25 + 50, 480 - 25, 50, 50), rect.ScreenRect);
        Assert.Equal(0.25f, rect.PixelScale, 1e-5f);
    }

    [Fact]
    public void A_rectangle_anchored_to_a_corner_keeps_its_anchored_position_when_the_window_changes_shape()
    {
        var scene = new UiScene();
        var corner = UiScene.Box(scene.Canvas(), "Corner", new Vector2(100, 100));
        UIRect.Of(corner).Place(Vector2.One, new Vector2(100, 100), new Vector2(-60, -60));
        scene.Laid(corner);

        // The scale stays at min(1, 0.5) = 0.5, so the box keeps its pixel size and only follows
        // the corner. Its centre is 60 units, or 30 pixels, from the right edge, which puts its
        // left side at 1080 - 30 - 25.
        scene.World.Screen.Width = 1080;
        var rect = scene.Laid(corner);

        Assert.Equal(new Vector2(-60, -60), rect.AnchoredPosition);
        Assert.Equal(new ScreenRect(1080 - 55, 5, 50, 50), rect.ScreenRect);
    }

    [Fact]
    public void A_position_given_before_the_canvas_is_in_a_world_is_kept_against_the_canvas_size_it_later_has()
    {
        var scene = new UiScene();
        var canvas = new SceneNode("Canvas");
        UIRect.Of(canvas);
        canvas.AddComponent(new Canvas());
        var top = UiScene.Box(canvas, "Top", new Vector2(200, 100));
        // The canvas has no window to take its size from yet, so the position must be held
        // relative to the anchor. Once loaded, the centre lies 50 pixels below the top edge, and
        // half the height of 50 brings the top to 25.
        UIRect.Of(top).Place(new Vector2(0.5f, 1), new Vector2(200, 100), new Vector2(0, -100));
        scene.World.Load(canvas);

        var rect = scene.Laid(top);

        Assert.Equal(new ScreenRect(220, 25, 100, 50), rect.ScreenRect);
        Assert.Equal(new Vector2(0, -100), rect.AnchoredPosition);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_hierarchy_and_hidden_ones_are_left_out()
    {
        var scene = new UiScene();
        var top = scene.Canvas("Top", sortOrder: 5);
        var first = scene.Canvas("First");
        var second = scene.Canvas("Second");
        var hidden = scene.Canvas("Hidden");
        hidden.GetComponent<Canvas>()!.Enabled = false;
        var inactive = scene.Canvas("Inactive");
        inactive.SetActive(false);
        var child = UiScene.Box(first, "Child", new Vector2(10, 10));
        var nested = UiScene.Box(first, "Nested", new Vector2(10, 10));
        // A disabled canvas inside a visible one drops out with its subtree, here Nested and Under
        // nested, while its sibling Child is still drawn.
        nested.AddComponent(new Canvas { Enabled = false });
        UiScene.Box(nested, "Under nested", new Vector2(10, 10));

        scene.Events.Layout.Refresh();

        // A canvas's own node comes before its children, and Top comes last although it was loaded
        // first, because of its sort order.
        Assert.Equal([first, child, second, top], scene.Events.Layout.DrawOrder.Select(r => r.Node));
    }

    [Fact]
    public void Canvas_groups_multiply_their_opacity_down_the_tree()
    {
        var scene = new UiScene();
        var outer = UiScene.Box(scene.Canvas(), "Outer", new Vector2(100, 100));
        outer.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var inner = UiScene.Box(outer, "Inner", new Vector2(50, 50));
        inner.AddComponent(new CanvasGroup { Alpha = 0.5f });

        var rect = scene.Laid(inner);

        // The two groups give 0.5 × 0.5. The result is kept on the rectangle and reaches the
        // graphic's alpha only when passed to DrawColor.
        Assert.Equal(0.25f, rect.Opacity);
        Assert.Equal(0.25f, rect.Graphic!.DrawColor(rect.Opacity).A);
    }

    [Fact]
    public void A_layout_lines_up_active_children_with_padding_and_spacing_and_grows_to_hold_them()
    {
        var scene = new UiScene();
        // The height starts at zero, so the 560 units asserted below come from the layout alone.
        var list = UiScene.Box(scene.Canvas(), "List", new Vector2(400, 0));
        var rect = UIRect.Of(list);
        rect.Pivot = new Vector2(0.5f, 1);
        list.AddComponent(new LayoutGroup { Spacing = 20, Padding = new UIPadding(10, 10, 30, 40) });
        var items = Enumerable.Range(0, 3).Select(i => UiScene.Box(list, $"Item {i}", new Vector2(100, 100 + (i * 50)))).ToArray();
        // If inactive children were counted, this one would add its 500 units to the height.
        UiScene.Box(list, "Inactive", new Vector2(100, 500)).SetActive(false);

        scene.Laid(list);

        Assert.Equal(30 + 100 + 20 + 150 + 20 + 200 + 40, rect.Size.Y);
        // Positions are item centres measured from the list's top left corner. The second item
        // lies 10 + 50 = 60 across and 30 + 100 + 20 + 75 = 225 down.
        Assert.Equal([new Vector2(60, -80), new Vector2(60, -225), new Vector2(60, -420)], items.Select(i => UIRect.Of(i).AnchoredPosition));
    }

    /// <summary>
    /// The first two modes work from the 1080 × 1920 canvas: at ratio 2, fitting keeps the width
    /// and gives 1080 / 2 = 540, enveloping keeps the height and gives 1920 × 2 = 3840. The other
    /// two keep one side of the box's own 200 × 100: 200 / 4 = 50, or 100 × 4 = 400.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 1080, 540)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 3840, 1920)]
    [InlineData(AspectMode.WidthControlsHeight, 4f, 200, 50)]
    [InlineData(AspectMode.HeightControlsWidth, 4f, 400, 100)]
    public void An_aspect_ratio_fitter_sizes_its_rectangle(AspectMode mode, float ratio, float width, float height)
    {
        var scene = new UiScene();
        var fitted = UiScene.Box(scene.Canvas(), "Fitted", new Vector2(200, 100));
        fitted.AddComponent(new AspectRatioFitter { Mode = mode, AspectRatio = ratio });

        var rect = scene.Laid(fitted);

        Assert.Equal(new Vector2(width, height), rect.Size);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_to_its_rectangle()
    {
        var scene = new UiScene();
        var view = UiScene.Box(scene.Canvas(), "View", new Vector2(400, 400));
        view.AddComponent(new ScrollView());
        var item = UiScene.Box(view, "Item", new Vector2(200, 2000));

        var rect = scene.Laid(item);

        // The clip is the view's full 200 × 200 pixels, not narrowed to the item, which is 100
        // pixels wide. It applies to a plain child, without Content being assigned.
        Assert.Equal(UIRect.Of(view).ScreenRect, rect.Clip);
        Assert.True(rect.ScreenRect.Height > rect.Clip.Height);
    }
}
