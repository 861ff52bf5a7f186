/*
 * Checks toggles, sliders and scroll views, partly as bare objects and partly under a finger in a
 * UiScene. Toggle group rules and slider limits hold without a world, so those tests only set
 * properties. The tests that tap or drag go through layout and input, and their pixel positions
 * rest on the default 540 × 960 window, where one canvas unit is half a pixel. ScrollList builds
 * the list that the scroll tests drag.
 */
using System.Numerics;
using Quillet.Platform.UI;

namespace Quillet.Platform.Tests.UI;

// The widget, not the recycling scroll view's namespace.
using ScrollView = Quillet.Platform.UI.ScrollView;

public class WidgetTests
{
    private readonly UiScene scene = new();

    [Fact]
    public void A_toggle_group_keeps_at_most_one_toggle_on_and_can_turn_all_off()
    {
        var group = new ToggleGroup();
        var toggles = Enumerable.Range(0, 3).Select(_ => new Toggle { Group = group }).ToArray();
        var changes = new List<(int, bool)>();
        for (var i = 0; i < toggles.Length; i++)
        {
            // A for loop has a single variable, so without this copy the listeners would all
            // report 3, its value after the loop.
            var index = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add((index, on)));
        }

        toggles[0].IsOn = true;
        toggles[2].IsOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        group.SetAllTogglesOff();

        Assert.False(group.AnyTogglesOn());
        // Turning toggle 2 on switches toggle 0 off first, so listeners never hear of two toggles
        // being on at once.
        Assert.Equal([(0, true), (0, false), (2, true), (2, false)], changes);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Tapping_the_toggle_that_is_on_turns_it_off_only_if_its_group_allows(bool allowSwitchOff, bool staysOn)
    {
        var toggle = UiScene.Widget<Toggle>(scene.Canvas(), "Toggle", new Vector2(200, 200));
        var checkmark = UiScene.Box(toggle.Node, "Check", new Vector2(50, 50)).GetComponent<Image>()!;
        toggle.Checkmark = checkmark;
        toggle.Group = new ToggleGroup { AllowSwitchOff = allowSwitchOff };

        scene.Tap(new Vector2(270, 480));
        Assert.True(toggle.IsOn);
        // This tap asks to switch off the toggle that is on. The group refuses unless
        // AllowSwitchOff is set, and the checkmark follows whichever value results.
        scene.Tap(new Vector2(270, 480));

        Assert.Equal(staysOn, toggle.IsOn);
        Assert.Equal(staysOn, checkmark.Enabled);
    }

    [Fact]
    public void Dragging_along_a_slider_sets_its_value_and_its_fill_follows()
    {
        var slider = UiScene.Widget<Slider>(scene.Canvas(), "Slider", new Vector2(800, 100));
        slider.MinValue = 10;
        slider.MaxValue = 20;
        var fill = Quillet.Platform.UI.UIRect.Of(UiScene.Box(slider.Node, "Fill", Vector2.Zero));
        slider.FillRect = fill;
        var values = new List<float>();
        // Added after the range is set, so the first entry comes from the finger.
        slider.OnValueChanged.AddListener(values.Add);

        // The slider spans x 70..470 on a 540 pixel wide window.
        scene.Drag(new Vector2(170, 480), new Vector2(600, 480));

        // The press alone sets a value: x 170 is 100 of 400 pixels along, and 10 + 0.25 × 10 =
        // 12.5. The finger ends at 600, past the right end, so the value stops at 20 and the
        // fill's right anchor at 1.
        Assert.Equal(12.5f, values[0], 0.01f);
        Assert.Equal(20f, slider.Value);
        Assert.Equal(1f, fill.AnchorMax.X);
    }

    [Fact]
    public void A_slider_keeps_its_value_between_its_ends()
    {
        var slider = new Slider { MinValue = 0, MaxValue = 10, Value = 15 };

        Assert.Equal(10, slider.Value);
        // Lowering the maximum pulls the value down with it, from 10 to 4, so the slider stays at
        // its far end.
        slider.MaxValue = 4;
        Assert.Equal((4f, 1f), (slider.Value, slider.NormalizedValue));
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_bounds_and_takes_the_press_from_the_button_under_it()
    {
        var (view, content, button) = ScrollList();
        var clicked = false;
        button.OnClick.AddListener(() => clicked = true);

        // Up by 100 pixels is 200 canvas units at half scale.
        scene.Drag(new Vector2(270, 480), new Vector2(270, 380));
        Assert.Equal(200, content.AnchoredPosition.Y, 0.01f);
        // This drag covers 2480 pixels, or 4960 units, but the content stops once its bottom meets
        // the view's bottom.
        scene.Drag(new Vector2(270, 480), new Vector2(270, -2000));

        Assert.False(clicked);
        Assert.Equal(2000 - 400, content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0, view.Content!.AnchoredPosition.X);
    }

    [Fact]
    public void A_short_tap_on_a_button_in_a_scroll_view_still_clicks_it()
    {
        var (_, _, button) = ScrollList();
        var clicked = false;
        button.OnClick.AddListener(() => clicked = true);

        // Four pixels of travel are too few to become a scroll, so the press stays with the
        // button, which spans y 480..580.
        scene.Drag(new Vector2(270, 530), new Vector2(270, 526));

        Assert.True(clicked);
    }

    // A 400 × 400 view over a 2000 high column of ten items; the content rests with its top at the view's top.
    private (ScrollView View, Quillet.Platform.UI.UIRect Content, Button First) ScrollList()
    {
        var viewNode = UiScene.Box(scene.Canvas(), "View", new Vector2(400, 400));
        var view = viewNode.AddComponent(new ScrollView());
        var contentNode = viewNode.AddChild("Content");
        var content = Quillet.Platform.UI.UIRect.Of(contentNode);
        content.Pivot = new Vector2(0.5f, 1);
        // With anchor and pivot both at the top, the content grows downwards and
        // AnchoredPosition.Y is the distance scrolled. The height of 0 is replaced by the
        // LayoutGroup: 10 × 200 = 2000.
        content.Place(new Vector2(0.5f, 1), new Vector2(400, 0), Vector2.Zero);
        contentNode.AddComponent(new LayoutGroup());
        view.Content = content;
        var buttons = Enumerable.Range(0, 10).Select(i => UiScene.Widget<Button>(contentNode, $"Item {i}", new Vector2(400, 200))).ToArray();
        scene.World.Step();
        // The button handed back is the second item, just below the view's centre line.
        return (view, content, buttons[1]);
    }
}
