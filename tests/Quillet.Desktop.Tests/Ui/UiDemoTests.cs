/*
 * Drives the UI demo without a window, through simulated touches and stepped time. The constructor
 * sizes the screen, builds the demo and lets it run for a second; xUnit does this anew for each
 * test. Tests tap widgets by name, advance the world, then read from each root's canvas whether it
 * is shown.
 */
using Quillet.Desktop.Demos;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Tests.Ui;

/// <summary>The demo's scene clicked through by a finger on a headless world.</summary>
[Collection(UiDemoCollection.Name)]
public class UiDemoTests
{
    private readonly HeadlessWorld headless = HeadlessWorld.Create();

    public UiDemoTests()
    {
        headless.World.Screen.Width = 540;
        headless.World.Screen.Height = 960;
        UiDemo.Build(new DesktopSession(headless.World, new RaylibRenderer()));
        headless.World.Advance(1);
    }

    [Fact]
    public void Next_slides_the_second_screen_in_and_the_first_out()
    {
        Tap("Screen1", "Next");
        headless.World.Advance(1);

        Assert.Equal((false, true), (Shown("Screen1"), Shown("Screen2")));
    }

    [Fact]
    public void A_popup_opens_over_the_screen_holds_its_touches_and_closes_with_its_button()
    {
        Tap("Screen1", "Popup");
        headless.World.Advance(1);
        Assert.True(Shown("Popup1"));

        // The popup is still open, so this tap on the button beneath it must do nothing; Screen2
        // staying hidden below proves that.
        Tap("Screen1", "Next");
        Tap("Popup1", "Close");
        headless.World.Advance(1);

        Assert.Equal((false, true, false), (Shown("Popup1"), Shown("Screen1"), Shown("Screen2")));
    }

    private bool Shown(string panel) => Root(panel).GetComponent<Canvas>()!.Enabled;

    private SceneNode Root(string name) => headless.World.Roots.Single(r => r.Name == name);

    private void Tap(string panel, string widget)
    {
        // The search stays under one root, and the first match in walking order is taken if
        // several nodes share the name.
        var target = Root(panel).SelfAndDescendants().First(n => n.Name == widget);
        var point = UIRect.Of(target).ScreenRect.Center;
        headless.Input.Press(0, point);
        // The world steps between press and release, so that it meets the finger down and the
        // finger up in separate steps.
        headless.World.Step();
        headless.Input.Release(0);
        headless.World.Step();
    }
}
