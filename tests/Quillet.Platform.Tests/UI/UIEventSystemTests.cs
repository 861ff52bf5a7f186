/*
 * Checks how finger touches turn into button clicks, and when a finger counts as being over the
 * UI. A test builds canvases and widgets in a UiScene, moves a headless finger between world
 * steps, then reads the clicks list, the event system or an image's colour. The private Button
 * helper ties the two sides together: its listener writes the button's name into clicks, so names
 * must differ within a test. xUnit makes a new instance for each test case, so scene and clicks
 * start out empty.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.UI;

namespace Quillet.Platform.Tests.UI;

public class UIEventSystemTests
{
    /// <summary>
    /// Centre of the default 540 × 960 window in pixels, where a box without an offset is centred.
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);

    private readonly UiScene scene = new();
    private readonly List<string> clicks = [];

    [Fact]
    public void A_tap_clicks_the_front_most_button_under_the_finger()
    {
        var canvas = scene.Canvas();
        // Both buttons cover the same area, so only their order decides: the later sibling is
        // drawn on top and takes the tap.
        Button(canvas, "Back");
        Button(canvas, "Front");

        scene.Tap(Middle);

        Assert.Equal(["Front"], clicks);
    }

    [Fact]
    public void A_canvas_of_higher_sort_order_is_in_front_whatever_the_hierarchy()
    {
        // Top is loaded first, so by hierarchy alone Bottom would be in front; only the sort order
        // can give the expected result.
        var top = scene.Canvas("Top", sortOrder: 1);
        var bottom = scene.Canvas("Bottom");
        Button(top, "On top");
        Button(bottom, "Below");

        scene.Tap(Middle);

        Assert.Equal(["On top"], clicks);
    }

    [Fact]
    public void A_press_that_comes_up_on_another_widget_clicks_neither()
    {
        var canvas = scene.Canvas();
        Button(canvas, "Left", new Vector2(-300, 0));
        Button(canvas, "Right", new Vector2(300, 0));

        // At half scale the 400 unit wide buttons span x 20..220 and 320..520, so the press lands
        // in the middle of Left and the release in the middle of Right.
        scene.Drag(new Vector2(120, 480), new Vector2(420, 480));

        Assert.Empty(clicks);
    }

    [Fact]
    public void A_tap_on_a_child_graphic_clicks_the_button_above_it()
    {
        var button = Button(scene.Canvas(), "Button");
        // The label is centred on the button and drawn after it, so the touch hits the label and
        // the click has to be passed up to its ancestor.
        UiScene.Box(button.Node, "Label", new Vector2(100, 50)).AddComponent(new Text { Content = "Go" });

        scene.Tap(Middle);

        Assert.Equal(["Button"], clicks);
    }

    public enum Blocker
    {
        ButtonNotInteractable,
        GroupNotInteractable,
        RaycasterOff,
        CanvasHidden,
    }

    /// <summary>
    /// A widget that is not interactable still absorbs the touch, so the finger counts as over the
    /// UI. With the raycaster off or the canvas disabled, nothing is hit at all.
    /// </summary>
    [Theory]
    [InlineData(Blocker.ButtonNotInteractable, true)]
    [InlineData(Blocker.GroupNotInteractable, true)]
    [InlineData(Blocker.RaycasterOff, false)]
    [InlineData(Blocker.CanvasHidden, false)]
    public void Nothing_is_clicked_through_a_blocker_and_the_finger_is_over_the_UI_only_where_touches_reach(Blocker blocker, bool overUI)
    {
        var canvas = scene.Canvas();
        var button = Button(canvas, "Button");
        switch (blocker)
        {
            case Blocker.ButtonNotInteractable:
                button.Interactable = false;
                break;
            case Blocker.GroupNotInteractable:
                canvas.AddComponent(new CanvasGroup { Interactable = false });
                break;
            case Blocker.RaycasterOff:
                canvas.GetComponent<TouchRaycaster>()!.Enabled = false;
                break;
            case Blocker.CanvasHidden:
                canvas.GetComponent<Canvas>()!.Enabled = false;
                break;
        }

        // The finger lands on what was drawn.
        scene.World.Step();
        scene.Headless.Input.Press(0, Middle);
        scene.World.Step();
        // Read while the finger is still down, since lifting it ends the state being asked about.
        var over = scene.Events.IsPointerOverUI(0);
        scene.Headless.Input.Release(0);
        scene.World.Step();

        Assert.Empty(clicks);
        Assert.Equal(overUI, over);
    }

    /// <summary>
    /// Each row opens one way through: a target graphic in a group that lets touches pass, or a
    /// blocking group around a graphic that is no target. The cover fills the canvas in front of
    /// Behind, so otherwise it would take the tap.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Touches_pass_through_graphics_that_are_not_hit_targets_or_under_a_group_that_does_not_block(bool groupPasses, bool graphicIsTarget)
    {
        var canvas = scene.Canvas();
        Button(canvas, "Behind");
        var cover = UiScene.Box(canvas, "Cover", new Vector2(1080, 1920));
        cover.GetComponent<Image>()!.RaycastTarget = graphicIsTarget;
        cover.AddComponent(new CanvasGroup { BlocksTouches = !groupPasses });

        scene.Tap(Middle);

        Assert.Equal(["Behind"], clicks);
    }

    [Fact]
    public void The_finger_is_over_the_UI_only_while_it_touches_a_graphic()
    {
        UiScene.Box(scene.Canvas(), "Panel", new Vector2(200, 200));

        // The finger lands on what was drawn.
        scene.World.Step();
        scene.Headless.Input.Press(0, Middle);
        scene.World.Step();
        var overPanel = scene.Events.IsPointerOverUI(0);
        // The panel is 100 pixels wide and high on screen, x 220..320 and y 430..530, so the
        // finger leaves it without being lifted.
        scene.Headless.Input.Move(0, new Vector2(10, 10));
        scene.World.Step();
        var overEmpty = scene.Events.IsPointerOverUI(0);
        scene.Headless.Input.Release(0);
        scene.World.Step();
        scene.World.Step();

        Assert.Equal((true, false, false, false), (overPanel, overEmpty, scene.Events.IsPointerOverUI(0), scene.Events.IsPointerOverUI(1)));
    }

    [Fact]
    public void A_button_is_tinted_while_pressed()
    {
        var button = Button(scene.Canvas(), "Button");
        var image = button.Node.GetComponent<Image>()!;
        button.TargetGraphic = image;

        // The finger lands on what was drawn.
        scene.World.Step();
        scene.Headless.Input.Press(0, Middle);
        scene.World.Step();
        // Asked for at full opacity, so a lower red value comes from the press tint and not from
        // fading.
        var pressed = image.DrawColor(1);
        scene.Headless.Input.Release(0);
        scene.World.Step();

        Assert.True(pressed.R < 1);
        Assert.Equal(UIColor.White, image.DrawColor(1));
    }

    private Button Button(SceneNode parent, string name, Vector2 offset = default)
    {
        var button = UiScene.Widget<Button>(parent, name, new Vector2(400, 200), offset);
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }
}
