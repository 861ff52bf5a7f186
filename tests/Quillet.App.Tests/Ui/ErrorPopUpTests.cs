/*
 * Checks the connection error popup: when it shows and closes, and how its buttons and callbacks
 * behave over repeated shows. The constructor builds the popup by hand from plain widgets and
 * loads it into a headless world. Tests then set the flag of a throwaway connection manager, whose
 * static event reaches the popup, and judge the result by the log and the canvas. The last test
 * instead wires up a real registry and connection manager, so that a retry runs an actual check
 * against a scripted answer.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;
using Quillet.Testing;

namespace Quillet.App.Tests.Ui;

[Collection(ProcessWideStateCollection.Name)]
public sealed class ErrorPopUpTests : IDisposable
{
    private readonly HeadlessWorld headless = HeadlessWorld.Create();
    private readonly ErrorPopUp popup;
    private readonly LogCapture log;

    public ErrorPopUpTests()
    {
        // Without a registry the retry has no probe to start, so no real check runs during the tests.
        AppManager.Instance = null;
        var node = new SceneNode("Error popup");
        UIRect.Of(node);
        // The canvas starts disabled, so the popup is hidden until a report shows it.
        node.AddComponent(new Canvas { Enabled = false });
        node.AddComponent(new TouchRaycaster { Enabled = false });
        popup = node.AddComponent(new ErrorPopUp
        {
            txtTitle = Widget<Text>(node, "Title"),
            txtContent = Widget<Text>(node, "Message"),
            btnAction = Widget<Button>(node, "Action"),
            btnClose = Widget<Button>(node, "Close"),
        });
        // The label sits under the action button, which exists only once the initializer above has
        // run.
        popup.btnLabel = Widget<Text>(popup.btnAction!.Node, "Label");
        var panel = node.AddChild("Panel");
        UIRect.Of(panel).Place(new Vector2(0.5f, 0.5f), new Vector2(800, 600), Vector2.Zero);
        panel.AddComponent(new MoveAnimation());
        panel.AddComponent(new SimpleAnimation());
        headless.World.Load(node);
        // Capture starts after the load, so tests can compare the complete list of lines with what
        // their own reports cause.
        log = LogCapture.Begin();
    }

    private bool Shown => popup.isCanvasActive();

    public void Dispose()
    {
        log.Dispose();
        // The popup listens to a static event, so it has to be destroyed and the world stepped, or
        // it would react to reports from later tests.
        popup.Node.Destroy();
        headless.World.Step();
    }

    [Fact]
    public void A_lost_connection_shows_the_no_internet_popup_with_a_retry()
    {
        Report(false);

        Assert.Equal(["Internet Connectivity : False", "Show Popup"], log.Lines.Select(l => l.Text));
        Assert.Equal(LogLevel.Error, log.Lines[0].Level);
        Assert.True(Shown);
        Assert.Equal(("No Internet!", "Please turn on Internet Connection.", "Retry"),
            (popup.txtTitle!.Content, popup.txtContent!.Content, popup.btnLabel!.Content));
        Assert.True(popup.btnAction!.Node.ActiveSelf);
    }

    [Fact]
    public void A_connection_reported_while_hidden_closes_again_and_the_popup_stays_hidden()
    {
        Report(true);
        headless.World.Advance(1);

        // Close runs even though nothing was shown, and a second later the popup must still be
        // hidden.
        Assert.Equal(["Internet Connectivity : True", "Called Close"], log.Lines.Select(l => l.Text));
        Assert.False(Shown);
    }

    [Fact]
    public void A_connection_coming_back_closes_the_popup_once_its_hide_animation_ends()
    {
        Report(false);
        headless.World.Advance(1);

        Report(true);
        // Closing only starts the hide animation, so the canvas is still on right after the report
        // and must be off within half a second.
        Assert.True(Shown);
        headless.World.Advance(0.5);

        Assert.False(Shown);
    }

    [Fact]
    public void After_several_shows_a_retry_runs_its_handler_once()
    {
        // If each show added its click handlers on top of the old ones, three shows would leave
        // three listeners and one press would log three closes.
        Report(false);
        Report(false);
        Report(false);
        log.Clear();

        popup.btnAction!.OnClick.Invoke();
        headless.World.Advance(1);

        Assert.Equal((1, 1), (popup.btnAction.OnClick.ListenerCount, popup.btnClose!.OnClick.ListenerCount));
        Assert.Equal(1, log.Count("Called Close"));
        // The retry callback is used up by the press, so it can't run again from a later one.
        Assert.Null(popup.btnCallback);
        Assert.False(Shown);
    }

    [Fact]
    public void The_close_callback_runs_once_per_show_however_often_close_runs()
    {
        Report(false);
        Report(false);
        var closed = 0;
        popup.btnCloseCallback = () => closed++;

        popup.btnClose!.OnClick.Invoke();
        // The second press closes again, which gives two log lines, but the callback went with the
        // first, so the counter stays at 1.
        popup.btnClose.OnClick.Invoke();

        Assert.Equal(2, log.Count("Called Close"));
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_destroyed_popup_stops_listening_and_drops_its_click_handlers()
    {
        // A show comes first so that there are click handlers and a callback to drop.
        Report(false);
        popup.Node.Destroy();
        headless.World.Step();
        log.Clear();

        Report(false);

        Assert.Empty(log.Lines);
        Assert.Equal((0, 0), (popup.btnAction!.OnClick.ListenerCount, popup.btnClose!.OnClick.ListenerCount));
        Assert.Null(popup.btnCallback);
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(503, true)]
    public void Retry_starts_the_check_before_the_popup_hides_and_a_failed_check_shows_it_again(int answer, bool shownAgain)
    {
        // The start-up probe needs a 200 to set the flag. The theory's own answer is put in place
        // only later, just before the retry.
        headless.Http.Status(ConnectionManager.ping_URL, 200);
        var services = new SceneNode("Services");
        var registry = services.AddComponent<AppManager>();
        var manager = services.AddComponent<ConnectionManager>();
        registry._ConnectionManager = manager;
        headless.World.Load(services);
        // The start-up probe answers first; the popup only cares about the retry's answer.
        RealTime.StepUntil(headless.World, () => manager.IsConnected);
        // Lowering the flag by hand raises the event that shows the popup, without running another
        // check.
        manager.IsConnected = false;
        headless.World.Advance(1);
        Assert.True(Shown);
        headless.Http.Status(ConnectionManager.ping_URL, answer);
        // Clearing here removes the first popup's lines and the start-up probe's, so the counts
        // below cover the retry alone.
        log.Clear();

        popup.btnAction!.OnClick.Invoke();
        Assert.True(RealTime.StepUntil(headless.World, () => log.Infos.Any(l => l.StartsWith("Code : ", StringComparison.Ordinal))));
        headless.World.Advance(1);

        var lines = log.Lines.Select(l => l.Text).ToList();
        Assert.Equal(1, log.Count("Checking internet"));
        Assert.Contains("Code : " + answer, lines);
        // Both lines come from the same press, and their order shows that the check began before
        // the close. A failed check can then show the popup again, as the 503 case expects.
        Assert.True(lines.IndexOf("Checking internet") < lines.IndexOf("Called Close"), string.Join(" | ", lines));
        Assert.Equal(shownAgain ? 1 : 0, log.Count("Show Popup"));
        Assert.Equal(shownAgain, Shown);
    }

    // A connection manager outside any world: its flag raises the event and starts no probe of its own.
    private static void Report(bool connected) => new ConnectionManager().IsConnected = connected;

    /// <summary>
    /// Gives the widget a node with a placed rectangle under the parent and returns the component,
    /// ready to be assigned to a popup field.
    /// </summary>
    private static T Widget<T>(SceneNode parent, string name)
        where T : Component, new()
    {
        var node = parent.AddChild(name);
        UIRect.Of(node).Place(new Vector2(0.5f, 0.5f), new Vector2(300, 100), Vector2.Zero);
        return node.AddComponent(new T());
    }
}
