/*
 * Checks the screen navigator UIController and the popup navigator PopupController against panels
 * in a PanelScene. Navigator and PopupNavigator build the panels, give them to a controller
 * through its public fields and then load the controller's node. Tests drive the controller, or a
 * panel that calls on it, and read back the controller's fields and the panels' canvas state.
 * UIController tracks a current and a previous screen, and showing one leaves the other active.
 * PopupController keeps opened popups in order, and a type may occur in that list more than once.
 */
using Quillet.Platform.Core;

namespace Quillet.UIFramework.Tests;

public class NavigatorTests
{
    private readonly PanelScene scene = new();

    [Fact]
    public void Showing_a_screen_keeps_the_old_one_as_previous_and_hides_nothing()
    {
        var (controller, screens) = Navigator();
        // Navigator leaves the screens hidden although the controller already counts Screen1 as
        // current, so it is shown by hand to give the next call something it could hide.
        screens[0].Show(EnableDirection.Forward);

        controller.ShowThisScreen(ScreenType.Screen2, EnableDirection.Forward);

        Assert.Equal((ScreenType.Screen2, ScreenType.Screen1), (controller._currentScreen, controller._previousScreen));
        Assert.True(controller.isScreenActive(ScreenType.Screen1));
        Assert.True(controller.isScreenActive(ScreenType.Screen2));
    }

    [Fact]
    public void Showing_the_current_screen_again_makes_it_its_own_previous()
    {
        var (controller, _) = Navigator();

        // Previous takes over whatever was current, even the same screen, so afterwards there is
        // no other screen to go back to.
        controller.ShowThisScreen(ScreenType.Screen1, EnableDirection.Forward);

        Assert.Equal((ScreenType.Screen1, ScreenType.Screen1), (controller._currentScreen, controller._previousScreen));
    }

    [Fact]
    public void Opening_the_previous_screen_twice_goes_back_and_forth_in_reverse_without_hiding_either()
    {
        var (controller, screens) = Navigator();
        controller.ShowThisScreen(ScreenType.Screen2, EnableDirection.Forward);
        var heard = new List<(ScreenType, EnableDirection)>();
        screens[0].OnPanelStateChanged += (_, direction) => heard.Add((ScreenType.Screen1, direction));
        screens[1].OnPanelStateChanged += (_, direction) => heard.Add((ScreenType.Screen2, direction));

        // Each call swaps the pair: (current, previous) goes from (Screen2, Screen1) to (Screen1,
        // Screen2) and back. Hiding a screen would raise another event and make heard longer.
        controller.OpenPreviousScreen();
        controller.OpenPreviousScreen();

        Assert.Equal([(ScreenType.Screen1, EnableDirection.Reverse), (ScreenType.Screen2, EnableDirection.Reverse)], heard);
        Assert.All(screens[..2], s => Assert.True(s.isCanvasActive()));
    }

    [Fact]
    public void A_screen_with_animated_elements_stays_active_until_its_hide_animations_end()
    {
        var (controller, _) = Navigator(animated: true);
        controller.ShowThisScreen(ScreenType.Screen1, EnableDirection.Forward);
        // Lets the show animations end, so that the wait further down is for the hide alone.
        scene.RunUntilQuiet();

        controller.HideCurrentScreen();

        Assert.True(controller.isScreenActive(ScreenType.Screen1));
        scene.World.Advance(0.5);
        Assert.False(controller.isScreenActive(ScreenType.Screen1));
    }

    [Fact]
    public void The_sample_screen_brings_in_the_next_screen_forwards_while_it_leaves_in_reverse()
    {
        var (controller, screens) = Navigator();
        var sample = (UIScreen1)screens[0];
        sample.nextScreenType = ScreenType.Screen3;
        sample.myScreenType = ScreenType.Screen1;
        sample.Show(EnableDirection.Forward);
        var heard = new List<(CanvasState, EnableDirection)>();
        screens[0].OnPanelStateChanged += (state, direction) => heard.Add((state, direction));
        screens[2].OnPanelStateChanged += (state, direction) => heard.Add((state, direction));

        // No time is advanced, because without animated children the hide completes within the
        // call. Both panels report to one list, which pins the order: Screen3 comes in before
        // Screen1 goes.
        sample.OnNextScreen();

        Assert.Equal([(CanvasState.Enabled, EnableDirection.Forward), (CanvasState.Disabled, EnableDirection.Reverse)], heard);
        Assert.Equal(ScreenType.Screen3, controller._currentScreen);
    }

    /// <summary>
    /// The last entry decides which type is hidden, but the entry taken off is the first of that
    /// type. After opening 1, 2, 1, Popup1 is hidden and 2, 1 remains, not 1, 2. Closing with
    /// nothing open changes nothing.
    /// </summary>
    [Theory]
    [InlineData(new PopupType[0], new PopupType[0], new PopupType[0])]
    [InlineData(new[] { PopupType.Popup1, PopupType.Popup2 }, new[] { PopupType.Popup2 }, new[] { PopupType.Popup1 })]
    [InlineData(new[] { PopupType.Popup1, PopupType.Popup2, PopupType.Popup1 }, new[] { PopupType.Popup1 }, new[] { PopupType.Popup2, PopupType.Popup1 })]
    public void Closing_the_last_opened_popup_hides_the_last_type_and_takes_off_its_first_entry(
        PopupType[] opened, PopupType[] hidden, PopupType[] stackAfter)
    {
        var popups = PopupNavigator();
        foreach (var type in opened)
        {
            popups.controller.OpenPopupScreen(type);
        }

        popups.controller.CloseLastOpened();

        // Popups that were not opened are filtered out: PopupNavigator does not hide its views, so
        // their state says nothing about the close.
        var hiddenNow = popups.views.Where(p => opened.Contains(p.Key) && !p.Value.isCanvasActive()).Select(p => p.Key);
        Assert.Equal(hidden, hiddenNow);
        Assert.Equal(stackAfter, popups.controller._allOpenedPopups);
    }

    [Fact]
    public void The_popup_stack_of_a_type_opened_twice_empties_in_three_closes()
    {
        var (controller, views) = PopupNavigator();
        controller.OpenPopupScreen(PopupType.Popup1);
        controller.OpenPopupScreen(PopupType.Popup2);
        controller.OpenPopupScreen(PopupType.Popup1);

        controller.CloseLastOpened();
        // The list is now 2, 1, so this close hides Popup1 again, with no visible effect, and
        // removes its remaining entry. Popup2 is reached only by the third close.
        controller.CloseLastOpened();
        Assert.True(views[PopupType.Popup2].isCanvasActive());
        Assert.Equal([PopupType.Popup2], controller._allOpenedPopups);
        controller.CloseLastOpened();

        Assert.Empty(controller._allOpenedPopups);
        Assert.False(views[PopupType.Popup2].isCanvasActive());
    }

    [Fact]
    public void A_popup_closes_itself_through_the_popup_navigator()
    {
        var (controller, views) = PopupNavigator();
        controller.OpenPopupScreen(PopupType.Popup2);

        // Only the view is called, yet the controller's list must lose the entry as well; hiding
        // the canvas alone would not pass.
        views[PopupType.Popup2].OnPopupClose();

        Assert.False(views[PopupType.Popup2].isCanvasActive());
        Assert.Empty(controller._allOpenedPopups);
    }

    private (UIController Controller, ScreenView[] Screens) Navigator(bool animated = false)
    {
        // One screen class serves for the various types, since the controller tells screens apart
        // by the type paired with them and not by their class.
        var screens = Enum.GetValues<ScreenType>()
            .Select(type => (ScreenView)scene.Panel<UIScreen1>(type.ToString(), animated ? node => PanelScene.Element<MoveAnimation>(node) : null))
            .ToArray();
        foreach (var screen in screens)
        {
            screen.Hide(EnableDirection.Forward);
        }

        // Animated screens stay active until their hide animations end, so time has to pass before
        // they are really inactive.
        scene.RunUntilQuiet();
        var node = new SceneNode("Navigator");
        var controller = node.AddComponent(new UIController());
        // Indexing by the enum's number works only while the ScreenType values run from 0 without
        // gaps, matching the order in which the screens were built.
        controller._allScreens = [.. Enum.GetValues<ScreenType>().Select(t => new ScreenCollection(screens[(int)t], t))];
        scene.World.Load(node);
        return (controller, screens);
    }

    private (PopupController controller, Dictionary<PopupType, PopupView> views) PopupNavigator()
    {
        var views = Enum.GetValues<PopupType>().ToDictionary(t => t, t => (PopupView)scene.Panel<Popup1>(t.ToString()));
        var node = new SceneNode("Popups");
        var controller = node.AddComponent(new PopupController());
        // The key in PopupData, not the view's class, tells the controller which type a view
        // answers to.
        controller._popups = [.. views.Select(v => new PopupData(v.Value, v.Key))];
        scene.World.Load(node);
        return (controller, views);
    }
}
