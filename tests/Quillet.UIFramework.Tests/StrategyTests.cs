/*
 * Tests the slide, scale and fade strategies directly, without a SimpleAnimation or a panel
 * between them. Loaded builds a canvas with one target, loads it into the world and sets the
 * strategy up; Slide does the same for a move with a chosen screen size and edge. The tests then
 * start a show or hide, advance the scene, and check the target's position, scale or alpha and the
 * order of completions. The strategies differ when calls overlap: a new slide stops the running
 * one, while scale tweens run side by side.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Tweening;
using Quillet.Platform.UI;

namespace Quillet.UIFramework.Tests;

public class StrategyTests
{
    /// <summary>
    /// Not zero on either axis, so a slide that forgets the resting place, or that moves the axis
    /// it should leave alone, gives a wrong position.
    /// </summary>
    private static readonly Vector2 Resting = new(40, -30);

    /// <summary>
    /// The offset is the larger of the screen size and the 1080 by 1920 reference on the sliding
    /// axis, plus 100. A width of 720 gives 1080 + 100 = 1180, a width of 1440 gives 1540 and a
    /// height of 2960 gives 3060. Reverse flips the sign, and the other axis keeps its resting
    /// value of 40 or -30.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, MoveAnimation.PositionType.Right, EnableDirection.Forward, 1180, -30)]
    [InlineData(720, 1280, MoveAnimation.PositionType.Right, EnableDirection.Reverse, -1180, -30)]
    [InlineData(1440, 2960, MoveAnimation.PositionType.Top, EnableDirection.Forward, 40, 3060)]
    [InlineData(1440, 2960, MoveAnimation.PositionType.Top, EnableDirection.Reverse, 40, -3060)]
    [InlineData(1440, 2960, MoveAnimation.PositionType.Left, EnableDirection.Forward, -1540, -30)]
    [InlineData(1080, 1920, MoveAnimation.PositionType.Bottom, EnableDirection.Forward, 40, -2020)]
    [InlineData(1080, 1920, MoveAnimation.PositionType.Bottom, EnableDirection.Reverse, 40, 2020)]
    public void A_slide_starts_beyond_the_screen_edge_but_never_closer_than_on_a_1080_by_1920_screen(
        int width, int height, MoveAnimation.PositionType edge, EnableDirection direction, float x, float y)
    {
        var (slide, target, _) = Slide(width, height, edge);

        slide.ShowAnimation(direction, 0.8f, EaseCurve.OutExpo, () => { });

        // Read without advancing the world, so ShowAnimation itself must place the target at the
        // start. Otherwise the target could be seen at its resting place before the slide begins.
        Assert.Equal(new Vector2(x, y), UIRect.Of(target).AnchoredPosition);
    }

    [Fact]
    public void A_slide_shows_into_its_resting_place_and_hides_to_the_edge_it_came_from()
    {
        var (slide, target, scene) = Slide(1080, 1920, MoveAnimation.PositionType.Right);
        var finished = new List<string>();

        slide.ShowAnimation(EnableDirection.Forward, 0.8f, EaseCurve.OutExpo, () => finished.Add("show"));
        scene.RunUntilQuiet();
        Assert.Equal(Resting, UIRect.Of(target).AnchoredPosition);
        slide.HideAnimation(EnableDirection.Forward, 0.5f, EaseCurve.InExpo, () => finished.Add("hide"));
        scene.RunUntilQuiet();

        Assert.Equal(new Vector2(1180, -30), UIRect.Of(target).AnchoredPosition);
        // The positions are compared in two dimensions only, so depth is checked separately.
        Assert.Equal(0, target.LocalPosition.Z);
        Assert.Equal(["show", "hide"], finished);
    }

    [Fact]
    public void A_hide_during_a_slide_show_stops_the_show_so_its_completion_never_runs()
    {
        var (slide, _, scene) = Slide(1080, 1920, MoveAnimation.PositionType.Right);
        var finished = new List<string>();

        slide.ShowAnimation(EnableDirection.Forward, 0.8f, EaseCurve.OutExpo, () => finished.Add("show"));
        // At 0.3 s the 0.8 s show is still running when the hide arrives.
        scene.World.Advance(0.3);
        slide.HideAnimation(EnableDirection.Forward, 0.5f, EaseCurve.InExpo, () => finished.Add("hide"));
        scene.RunUntilQuiet();

        Assert.Equal(["hide"], finished);
    }

    [Fact]
    public void A_second_slide_show_jumps_back_to_the_start_and_runs_the_full_duration()
    {
        var (slide, target, scene) = Slide(1080, 1920, MoveAnimation.PositionType.Right);
        slide.ShowAnimation(EnableDirection.Forward, 0.8f, EaseCurve.Linear, () => { });
        scene.World.Advance(0.4);

        slide.ShowAnimation(EnableDirection.Forward, 0.8f, EaseCurve.Linear, () => { });
        // The first show had brought the target halfway, to about 610. The second puts it back at
        // 1180 at once instead of going on from there.
        Assert.Equal(1180, UIRect.Of(target).AnchoredPosition.X);
        scene.World.Advance(0.4);
        // Linear easing makes the midpoint easy to work out: 0.4 s of 0.8 s is half of the way
        // from 1180 to 40, which is 610. The tolerance takes up rounding in the frame steps.
        Assert.Equal((1180 + 40) / 2f, UIRect.Of(target).AnchoredPosition.X, 0.01f);
        scene.World.Advance(0.4);

        Assert.Equal(Resting, UIRect.Of(target).AnchoredPosition);
    }

    [Fact]
    public void Resetting_a_slide_puts_the_target_back_at_once()
    {
        var (slide, target, _) = Slide(1080, 1920, MoveAnimation.PositionType.Left);
        slide.ShowAnimation(EnableDirection.Forward, 0.8f, EaseCurve.OutExpo, () => { });

        // No time passes after this call, so the return to the resting place cannot come from a
        // tween.
        slide.ResetAnimation();

        Assert.Equal(Resting, UIRect.Of(target).AnchoredPosition);
    }

    [Fact]
    public void A_scale_show_ends_at_the_resting_x_and_y_with_a_third_component_of_zero()
    {
        var scene = new PanelScene();
        // The fade serves only to get a target in a loaded world. The scale strategy is added
        // afterwards, once the target's scale is 2, so that 2 is the resting scale it finds.
        var target = Loaded(scene, new FadeAnimation(), out FadeAnimation _);
        target.LocalScale = new Vector3(2, 2, 2);
        var scale = target.AddComponent(new ScaleAnimation());
        scale.SetupAnimation(target);

        scale.ShowAnimation(EnableDirection.Forward, 0.8f, EaseCurve.OutExpo, () => { });
        Assert.Equal(Vector3.Zero, target.LocalScale);
        scene.RunUntilQuiet();

        // The show brings back x and y but leaves z at 0, although z was 2 before. Code that
        // relies on the depth scale after a show has to allow for this.
        Assert.Equal(new Vector3(2, 2, 0), target.LocalScale);
    }

    [Fact]
    public void A_scale_show_during_a_hide_runs_alongside_it_and_both_complete()
    {
        var scene = new PanelScene();
        var target = Loaded(scene, new ScaleAnimation(), out var strategy);
        var finished = new List<string>();

        strategy.HideAnimation(EnableDirection.Forward, 0.5f, EaseCurve.InExpo, () => finished.Add("hide"));
        // The hide ends at 0.5 s, and the show begun at 0.2 s ends at 1.0 s. Hence the order of
        // the completions, and a final scale that is the show's.
        scene.World.Advance(0.2);
        strategy.ShowAnimation(EnableDirection.Forward, 0.8f, EaseCurve.OutExpo, () => finished.Add("show"));
        scene.RunUntilQuiet();

        Assert.Equal(["hide", "show"], finished);
        Assert.Equal(new Vector3(1, 1, 0), target.LocalScale);
    }

    [Theory]
    [InlineData(typeof(MoveAnimation), "Please Setup Animation before starting the animation")]
    [InlineData(typeof(ScaleAnimation), "Please SetupAnimation before starting the animation")]
    public void A_strategy_asked_to_animate_before_its_setup_logs_and_never_completes(Type strategyType, string message)
    {
        var scene = new PanelScene();
        var node = new SceneNode("Element");
        // SetupAnimation is left out on purpose. The node is loaded as usual, so the missing setup
        // is the only thing that stops the animation.
        var strategy = node.AddComponent((BaseAnimation)Activator.CreateInstance(strategyType)!);
        scene.World.Load(node);
        using var log = LogCapture.Begin();
        var completed = false;

        strategy.ShowAnimation(EnableDirection.Forward, 0.8f, EaseCurve.OutExpo, () => completed = true);
        strategy.HideAnimation(EnableDirection.Forward, 0.5f, EaseCurve.InExpo, () => completed = true);
        scene.RunUntilQuiet();

        // One message for the show and one for the hide. The wording differs slightly between the
        // strategies, which is why the cases carry it.
        Assert.Equal([message, message], log.Infos);
        Assert.False(completed);
    }

    [Theory]
    [InlineData(typeof(ScaleAnimation))]
    [InlineData(typeof(FadeAnimation))]
    public void Only_the_slide_can_be_reset(Type strategyType)
    {
        var strategy = (BaseAnimation)Activator.CreateInstance(strategyType)!;

        // A caller that handles strategies through BaseAnimation must therefore not reset one
        // without knowing that it is a slide.
        Assert.Throws<NotImplementedException>(strategy.ResetAnimation);
    }

    [Fact]
    public void A_fade_brings_the_canvas_group_from_transparent_to_opaque_and_back_completing_once_each()
    {
        var scene = new PanelScene();
        var target = Loaded(scene, new FadeAnimation(), out var fade);
        // The helper adds no canvas group, so finding one here shows that using the fade strategy
        // brings it along.
        var group = target.GetComponent<CanvasGroup>()!;
        var finished = new List<string>();

        fade.ShowAnimation(EnableDirection.Forward, 0.8f, EaseCurve.OutExpo, () => finished.Add("show"));
        // The group must be transparent as soon as the show is called, before any frame runs, or
        // the content would flash up at full strength.
        Assert.Equal(0f, group.Alpha);
        scene.RunUntilQuiet();
        Assert.Equal(1f, group.Alpha);
        fade.HideAnimation(EnableDirection.Forward, 0.5f, EaseCurve.InExpo, () => finished.Add("hide"));
        scene.RunUntilQuiet();

        Assert.Equal(0f, group.Alpha);
        Assert.Equal(["show", "hide"], finished);
    }

    [Fact]
    public void A_fade_of_a_Content_child_fades_the_canvas_group_on_the_strategy_node()
    {
        var scene = new PanelScene();
        var node = new SceneNode("Element");
        var content = node.AddChild("Content");
        var fade = node.AddComponent(new FadeAnimation());
        scene.World.Load(node);
        // The child is passed as the target, yet the checks below find the group on the parent,
        // where the strategy sits, and none on the child.
        fade.SetupAnimation(content);

        fade.HideAnimation(EnableDirection.Forward, 0.5f, EaseCurve.InExpo, () => { });
        scene.RunUntilQuiet();

        Assert.Equal(0f, node.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Null(content.GetComponent<CanvasGroup>());
    }

    private static (MoveAnimation Slide, SceneNode Target, PanelScene Scene) Slide(int width, int height, MoveAnimation.PositionType edge)
    {
        var scene = new PanelScene(width, height);
        var target = Loaded(scene, new MoveAnimation { _startPositionType = edge }, out var slide);
        return (slide, target, scene);
    }

    /// <summary>
    /// Builds in a fixed order: the target is placed at its resting position before the strategy is
    /// added, loaded and set up. A slide set up earlier could take another position as its resting
    /// place.
    /// </summary>
    private static SceneNode Loaded<T>(PanelScene scene, T strategy, out T loaded)
        where T : BaseAnimation
    {
        var canvas = new SceneNode("Canvas");
        UIRect.Of(canvas);
        canvas.AddComponent(new Canvas());
        var target = canvas.AddChild("Target");
        UIRect.Of(target).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200), Resting);
        loaded = target.AddComponent(strategy);
        scene.World.Load(canvas);
        loaded.SetupAnimation(target);
        return target;
    }
}
