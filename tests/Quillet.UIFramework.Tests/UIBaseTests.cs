/*
 * Tests how UIBase turns Show and Hide into canvas, raycaster and screen hook changes.
 * ScriptedListener reports starts as soon as it is notified and ends on command, so no tween or
 * clock is involved and the order of reports is exact. The panel waits for open entries: the last
 * show end enables touch and loads the screen, and the last hide end hides the screen and then
 * switches the canvas off. TestPanel records the hooks and exposes the counts that the checks
 * read.
 */
namespace Quillet.UIFramework.Tests;

public class UIBaseTests
{
    private readonly PanelScene scene = new();

    [Fact]
    public void Without_listeners_show_and_hide_switch_the_canvas_at_once_and_call_neither_end_hook()
    {
        // With nobody to wait for, Hide must switch the canvas off itself, since no end report
        // will come to do it.
        var panel = scene.Panel<TestPanel>();

        panel.Show(EnableDirection.Forward);
        Assert.True(panel.Canvas.Enabled);
        panel.Hide(EnableDirection.Forward);

        Assert.False(panel.Canvas.Enabled);
        Assert.Equal(["show called", "hide called"], panel.Hooks);
    }

    [Fact]
    public void The_screen_is_loaded_after_the_last_show_end_and_hidden_just_before_the_canvas_goes_off()
    {
        var panel = scene.Panel<TestPanel>();
        var first = ScriptedListener.On(panel);
        var second = ScriptedListener.On(panel);

        panel.Show(EnableDirection.Forward);
        Assert.Equal((2, 2), (panel.ShowCount, panel.ActiveCount));
        first.EndShow();
        // One of two show entries is still open, so touch stays off until the second listener has
        // ended too.
        Assert.False(panel.Raycaster.Enabled);
        second.EndShow();
        Assert.True(panel.Raycaster.Enabled);

        panel.Hide(EnableDirection.Forward);
        first.EndHide();
        Assert.True(panel.Canvas.Enabled);
        // During a hide both canvas and raycaster stay on until the last end report.
        Assert.True(panel.Raycaster.Enabled);
        second.EndHide();

        Assert.False(panel.Canvas.Enabled);
        Assert.False(panel.Raycaster.Enabled);
        Assert.Equal(["show called", "loaded", "hide called", "hidden, canvas on"], panel.Hooks);
        Assert.Equal((0, 0, 0), (panel.ShowCount, panel.HideCount, panel.ActiveCount));
    }

    [Fact]
    public void Showing_a_shown_panel_notifies_again_and_adds_a_show_entry_per_start_but_one_active_entry_per_listener()
    {
        var panel = scene.Panel<TestPanel>();
        var listener = ScriptedListener.On(panel);

        panel.Show(EnableDirection.Forward);
        panel.Show(EnableDirection.Forward);

        Assert.Equal(2, listener.Heard.Count);
        // Two starts by one listener make two show entries but a single active entry. It must
        // therefore report two ends before the screen counts as loaded, as the next lines show.
        Assert.Equal((2, 1), (panel.ShowCount, panel.ActiveCount));
        listener.EndShow();
        Assert.DoesNotContain("loaded", panel.Hooks);
        listener.EndShow();
        Assert.Contains("loaded", panel.Hooks);
    }

    [Theory]
    [InlineData(EnableDirection.Forward, EnableDirection.Reverse)]
    [InlineData(EnableDirection.Reverse, EnableDirection.Forward)]
    public void Listeners_hear_the_direction_of_each_call(EnableDirection showDirection, EnableDirection hideDirection)
    {
        var panel = scene.Panel<TestPanel>();
        var listener = ScriptedListener.On(panel);

        panel.Show(showDirection);
        panel.Hide(hideDirection);

        Assert.Equal([(CanvasState.Enabled, showDirection), (CanvasState.Disabled, hideDirection)], listener.Heard);
        Assert.Equal(CanvasState.Disabled, panel._currentState);
    }

    [Fact]
    public void A_listener_added_twice_is_notified_twice_and_removing_it_takes_out_one_registration()
    {
        var panel = scene.Panel<TestPanel>();
        var listener = new ScriptedListener(panel);
        listener.SubscribeToCanvasEvents();
        listener.SubscribeToCanvasEvents();

        panel.Show(EnableDirection.Forward);
        listener.UnSubscribeToCanvasEvents();
        panel.Show(EnableDirection.Forward);

        // The first show is heard twice and the second once, because removing a handler from an
        // event takes out a single registration: 2 + 1 = 3.
        Assert.Equal(3, listener.Heard.Count);
    }

    [Fact]
    public void An_end_report_of_a_listener_that_never_started_still_runs_the_checks()
    {
        var panel = scene.Panel<TestPanel>();
        // Not subscribed, so it has no entry to remove. Hide has already switched the canvas off
        // by the time the report comes, which is why the hook records "canvas off".
        var stranger = new ScriptedListener(panel);

        panel.Hide(EnableDirection.Forward);
        stranger.EndHide();

        Assert.Equal(["hide called", "hidden, canvas off"], panel.Hooks);
    }

    [Fact]
    public void A_hide_end_that_arrives_after_the_panel_was_shown_again_neither_hides_the_screen_nor_its_canvas()
    {
        var panel = scene.Panel<TestPanel>();
        var listener = ScriptedListener.On(panel);
        panel.Show(EnableDirection.Forward);
        listener.EndShow();
        panel.Hide(EnableDirection.Forward);

        // The hide is still open when this show comes. Its late end report must be judged by the
        // panel's current state, or it would switch off a panel that has just been shown.
        panel.Show(EnableDirection.Forward);
        listener.EndHide();

        Assert.True(panel.Canvas.Enabled);
        Assert.True(panel.Raycaster.Enabled);
        Assert.DoesNotContain(panel.Hooks, h => h.StartsWith("hidden", StringComparison.Ordinal));
    }

    [Fact]
    public void A_panel_takes_its_canvas_and_raycaster_and_asks_for_sixty_frames_a_second_when_created()
    {
        // Set to another value first, so that the 60 read below must come from creating the panel.
        scene.World.Screen.TargetFrameRate = 30;

        var panel = scene.Panel<TestPanel>();

        Assert.Same(panel.Node.GetComponent<Quillet.Platform.UI.Canvas>(), panel.Canvas);
        Assert.Same(panel.Node.GetComponent<Quillet.Platform.UI.TouchRaycaster>(), panel.Raycaster);
        Assert.Equal(60, scene.World.Screen.TargetFrameRate);
    }
}
