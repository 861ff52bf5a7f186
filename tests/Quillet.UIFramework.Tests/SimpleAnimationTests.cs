/*
 * Tests how SimpleAnimation joins a panel's show and hide calls to the animation strategy on its
 * node. Most tests build a panel through PanelScene, call Show or Hide, let the scene run until
 * its tweens are done, and then compare the canvas, the raycaster and the panel's listener counts.
 * A start adds the element to those counts and an end takes it out, so counts of zero at rest mean
 * that no start is left open. Later tests cut animations short, by fixed cases and by seeded
 * random calls, because that is where starts and ends can get out of step.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Tweening;
using Quillet.Platform.UI;

namespace Quillet.UIFramework.Tests;

public class SimpleAnimationTests
{
    private readonly PanelScene scene = new();

    [Fact]
    public void Shows_for_0_8_seconds_with_OutExpo_and_hides_for_0_5_seconds_with_InExpo_by_default()
    {
        var element = new SimpleAnimation();

        Assert.Equal((0.8f, EaseCurve.OutExpo, 0.5f, EaseCurve.InExpo),
            (element.showAnimationTime, element.showAnimationEffect, element.hideAnimationTime, element.hideAnimationEffect));
    }

    /// <summary>
    /// No case has a panel above the element. The first therefore shows that the
    /// shouldLookForBaseUI flag alone keeps the element on its own node, even with a Content child
    /// present and shouldLookForContent set.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(false, true, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    public void Animates_the_Content_child_only_when_asked_to_and_not_driven_by_a_panel(
        bool lookForPanel, bool lookForContent, bool hasContent, bool animatesContent)
    {
        var root = new SceneNode("Root");
        var element = PanelScene.Element<ScaleAnimation>(root, configure: e =>
        {
            e.shouldLookForBaseUI = lookForPanel;
            e.shouldLookForContent = lookForContent;
        });
        if (hasContent)
        {
            element.Node.AddChild("Content");
        }

        scene.World.Load(root);

        Assert.Equal(animatesContent ? element.Node.Find("Content") : element.Node, element._targetTransform);
    }

    [Fact]
    public void Without_a_panel_above_it_the_element_shows_its_object_and_deactivates_it_after_hiding()
    {
        var root = new SceneNode("Root");
        var element = PanelScene.Element<ScaleAnimation>(root);
        scene.World.Load(root);
        // Switched off first, so that the active check after the show can pass only if
        // StartShowAnimation switches the node on.
        element.Node.SetActive(false);

        element.StartShowAnimation(EnableDirection.Forward);
        Assert.True(element.Node.ActiveSelf);
        element.StartHideAnimation(EnableDirection.Forward);
        scene.RunUntilQuiet();

        Assert.True(element.hasAnimationComponent);
        Assert.Null(element._currentUIBase);
        Assert.False(element.Node.ActiveSelf);
    }

    [Fact]
    public void An_element_with_its_own_canvas_switches_it_on_to_show_and_off_when_hidden()
    {
        var canvas = new Canvas { Enabled = false };
        scene.Panel<TestPanel>(addChildren: node => PanelScene.Element<MoveAnimation>(node).Node.AddComponent(canvas));
        var element = canvas.Node.GetComponent<SimpleAnimation>()!;

        element.StartShowAnimation(EnableDirection.Forward);
        Assert.True(canvas.Enabled);
        scene.RunUntilQuiet();
        element.StartHideAnimation(EnableDirection.Forward);
        // The canvas has to stay on while the hide plays, or the movement would not be seen. It
        // goes off once the tween has ended.
        Assert.True(canvas.Enabled);
        scene.RunUntilQuiet();

        Assert.True(element.hasCanvas);
        Assert.False(canvas.Enabled);
    }

    [Fact]
    public void An_element_without_a_strategy_ignores_start_requests()
    {
        // The node gets a SimpleAnimation but no move, scale or fade component. If it reported a
        // start anyway, no tween would ever end it and the panel would keep waiting, hence the
        // show count of 0.
        var panel = scene.Panel<TestPanel>(addChildren: node => node.AddChild("Plain").AddComponent(new SimpleAnimation()));

        panel.Show(EnableDirection.Forward);

        Assert.False(panel.Node.Find("Plain")!.GetComponent<SimpleAnimation>()!.hasAnimationComponent);
        Assert.Equal(0, panel.ShowCount);
    }

    [Fact]
    public void Finish_callbacks_run_before_the_panel_hears_of_the_end()
    {
        SimpleAnimation element = null!;
        var panel = scene.Panel<TestPanel>(addChildren: node => element = PanelScene.Element<MoveAnimation>(node));
        // Starts as false, so the test also fails if the callback does not run. A true value means
        // that the panel had not yet switched its canvas off when the callback ran.
        var canvasOnDuringCallback = false;
        element.OnHideAnimationFinish.Add(() => canvasOnDuringCallback = panel.Canvas.Enabled);
        panel.Show(EnableDirection.Forward);
        scene.RunUntilQuiet();

        panel.Hide(EnableDirection.Forward);
        scene.RunUntilQuiet();

        Assert.True(canvasOnDuringCallback);
        Assert.False(panel.Canvas.Enabled);
    }

    [Fact]
    public void A_panel_driven_element_reports_its_start_within_the_notification()
    {
        var panel = scene.Panel<TestPanel>(addChildren: node => PanelScene.Element<MoveAnimation>(node));

        panel.Show(EnableDirection.Forward);

        // The world is not stepped between Show and this check, so the start must be reported
        // synchronously. A later report would let the panel find no listeners and treat the show
        // as already complete.
        Assert.Equal((1, 1), (panel.ShowCount, panel.ActiveCount));
        Assert.True(panel.Node.Children[0].HasTweens());
    }

    [Fact]
    public void Destroying_an_element_stops_it_listening_to_its_panel()
    {
        var panel = scene.Panel<TestPanel>(addChildren: node => PanelScene.Element<MoveAnimation>(node));
        panel.Node.Children[0].Destroy();
        // The world gets a step after the destroy, before the panel is shown. A subscription left
        // behind would then raise the show count to 1.
        scene.World.Step();

        panel.Show(EnableDirection.Forward);

        Assert.Equal(0, panel.ShowCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_and_hide_cut_short_leave_the_panel_in_the_state_of_the_last_call(bool endWithShow)
    {
        var panel = scene.Panel<TestPanel>(addChildren: node =>
        {
            PanelScene.Element<MoveAnimation>(node, "Slide");
            PanelScene.Element<FadeAnimation>(node, "Fade");
        });

        panel.Show(EnableDirection.Forward);
        // One step between calls leaves the tweens barely begun, so the next call meets a running
        // animation.
        scene.World.Step();
        panel.Hide(EnableDirection.Reverse);
        scene.World.Step();
        if (endWithShow)
        {
            panel.Show(EnableDirection.Forward);
        }

        scene.RunUntilQuiet();

        Assert.Equal(endWithShow, panel.Canvas.Enabled);
        Assert.Equal(endWithShow, panel.Raycaster.Enabled);
        // The slide rests at zero. After a reverse hide it lies 1180 to the left, which is the
        // least screen width of 1080 plus a margin of 100.
        Assert.Equal(endWithShow ? Vector2.Zero : new Vector2(-1180, 0), UIRect.Of(panel.Node.Find("Slide")!).AnchoredPosition);
        // The slide's interrupted tweens do not run their completions, yet their entries must be
        // gone too. A leftover entry would hold back the panel's next end check.
        Assert.Equal((0, 0), (panel.ShowCount, panel.HideCount));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Any_sequence_of_shows_and_hides_run_until_quiet_leaves_the_canvas_on_exactly_when_the_last_call_was_show(int seed)
    {
        // A fixed seed makes a failing sequence repeat exactly.
        var random = new Random(seed);
        var panel = scene.Panel<TestPanel>(addChildren: node =>
        {
            PanelScene.Element<MoveAnimation>(node, "Slide");
            PanelScene.Element<ScaleAnimation>(node, "Scale");
            PanelScene.Element<FadeAnimation>(node, "Fade");
            // With a show of 0.2 s against the default 0.8 s, this element reports its end well
            // before the others, so the panel passes through states where only some listeners are
            // done.
            PanelScene.Element<MoveAnimation>(node, "Quick slide", e => e.showAnimationTime = 0.2f);
        });

        for (var round = 0; round < 40; round++)
        {
            var show = false;
            // The upper bound is exclusive, so a round makes 1 to 7 calls. At least one call runs,
            // which means the value of show checked below comes from the last call and not from
            // its initial false.
            for (var call = random.Next(1, 8); call > 0; call--)
            {
                show = random.Next(2) == 0;
                var direction = random.Next(2) == 0 ? EnableDirection.Forward : EnableDirection.Reverse;
                if (show)
                {
                    panel.Show(direction);
                }
                else
                {
                    panel.Hide(direction);
                }

                // Waits 0 to 49 frames of a sixtieth of a second, at most about 0.82 s. That
                // covers calls with no time between them, calls in the middle of a tween, and
                // calls just after a 0.8 s show has ended.
                scene.World.Advance(random.Next(0, 50) / 60.0);
            }

            scene.RunUntilQuiet();

            Assert.Equal(show, panel.Canvas.Enabled);
            Assert.Equal(show, panel.Raycaster.Enabled);
            // The same panel serves the 40 rounds, so an entry left over here would carry into the
            // next round. Checking per round shows the first sequence that goes wrong.
            Assert.Equal((0, 0), (panel.ShowCount, panel.HideCount));
        }
    }

    /// <summary>
    /// Which finish callbacks run when a second call comes 0.1 s after the first: a strategy that stops
    /// the running tween (slide, fade) leaves only the second's; the scale strategy lets both complete,
    /// in the order their tweens end (a 0.5 s hide started 0.1 s into a 0.8 s show ends first).
    /// </summary>
    [Theory]
    [InlineData("slide", "show", "hide", "hide")]
    [InlineData("slide", "hide", "show", "show")]
    [InlineData("slide", "show", "show", "show")]
    [InlineData("slide", "hide", "hide", "hide")]
    [InlineData("fade", "show", "hide", "hide")]
    [InlineData("fade", "hide", "show", "show")]
    [InlineData("scale", "show", "hide", "hide show")]
    [InlineData("scale", "hide", "show", "hide show")]
    [InlineData("scale", "show", "show", "show show")]
    [InlineData("scale", "hide", "hide", "hide hide")]
    public void A_call_that_cuts_another_short_runs_the_callbacks_of_every_tween_that_completes(string strategy, string first, string second, string callbacks)
    {
        SimpleAnimation element = null!;
        var panel = scene.Panel<TestPanel>(addChildren: node => element = strategy switch
        {
            "slide" => PanelScene.Element<MoveAnimation>(node),
            "fade" => PanelScene.Element<FadeAnimation>(node),
            _ => PanelScene.Element<ScaleAnimation>(node),
        });
        var ran = new List<string>();
        element.OnShowAnimationFinish.Add(() => ran.Add("show"));
        element.OnHideAnimationFinish.Add(() => ran.Add("hide"));
        // A hide has to start from a shown panel. The show that prepares it also runs its
        // callback, so the list is cleared to leave only what the two tested calls cause.
        if (first == "hide")
        {
            panel.Show(EnableDirection.Forward);
            scene.RunUntilQuiet();
            ran.Clear();
        }

        Call(panel, first);
        // With the scale strategy, a hide begun at 0 ends at 0.5 s and a show begun at 0.1 s ends
        // at 0.9 s, which gives "hide show".
        scene.World.Advance(0.1);
        Call(panel, second);
        scene.RunUntilQuiet();

        Assert.Equal(callbacks, string.Join(' ', ran));
        // The canvas follows the second call, not the last tween to end. In the scale case of a
        // show then a hide, the show's callback runs last and the canvas must still be off.
        Assert.Equal(second == "show", panel.Canvas.Enabled);
        Assert.Equal((0, 0), (panel.ShowCount, panel.HideCount));
    }

    private static void Call(UIBase panel, string call)
    {
        if (call == "show")
        {
            panel.Show(EnableDirection.Forward);
        }
        else
        {
            panel.Hide(EnableDirection.Forward);
        }
    }
}
