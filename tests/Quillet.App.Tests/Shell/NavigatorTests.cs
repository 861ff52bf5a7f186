/*
 * Checks how the navigator moves between the start, book selection and AR screens, and what that
 * does to the banner, the loading panel and the AR nodes. The navigator keeps a current and a
 * previous screen, and showing one doesn't by itself hide the other, so the pair and the active
 * state are checked separately. Tests that need other trackers or no AR screen assign the fixture
 * field before they touch Shell, which would otherwise build the default one. The world is stepped
 * or advanced where an outcome takes frames to appear.
 */
using Quillet.App.Tests.Content;

namespace Quillet.App.Tests.Shell;

[Collection(ProcessWideStateCollection.Name)]
public sealed class NavigatorTests : IDisposable
{
    private ShellFixture? fixture;

    private ShellFixture Shell => fixture ??= new ShellFixture();

    public void Dispose() => fixture?.Dispose();

    [Fact]
    public void Showing_the_current_screen_shows_it_again_and_makes_it_the_previous_screen()
    {
        var shows = 0;
        // Only the change to Enabled counts as a show, so a hide in between would not raise the
        // total.
        Shell.Shell.BookSelection.OnPanelStateChanged += (state, _) => shows += state == CanvasState.Enabled ? 1 : 0;

        Shell.Navigator.ShowThisScreen(ScreenType.BookSelection, EnableDirection.Forward);
        Shell.Navigator.ShowThisScreen(ScreenType.BookSelection, EnableDirection.Forward);

        Assert.Equal(2, shows);
        Assert.Equal((ScreenType.BookSelection, ScreenType.BookSelection), (Shell.Navigator._currentScreen, Shell.Navigator._previousScreen));
    }

    [Fact]
    public void Opening_the_previous_screen_twice_goes_back_and_forth_and_hides_neither()
    {
        var navigator = Shell.Navigator;
        navigator.ShowThisScreen(ScreenType.BookSelection, EnableDirection.Forward);

        navigator.OpenPreviousScreen();
        // Going back swaps the pair instead of popping a history, which is why a second call
        // returns to book selection.
        Assert.Equal((ScreenType.StartScreen, ScreenType.BookSelection), (navigator._currentScreen, navigator._previousScreen));
        navigator.OpenPreviousScreen();
        Assert.Equal((ScreenType.BookSelection, ScreenType.StartScreen), (navigator._currentScreen, navigator._previousScreen));

        // A second is long enough for a hide animation to finish, so a hide started by mistake
        // would show up as an inactive screen.
        Shell.World.Advance(1);
        Assert.True(navigator.isScreenActive(ScreenType.StartScreen) && navigator.isScreenActive(ScreenType.BookSelection));
    }

    [Fact]
    public void Every_show_of_book_selection_requests_a_banner_also_on_the_way_back_from_a_book()
    {
        var navigator = Shell.Navigator;
        navigator.ShowThisScreen(ScreenType.BookSelection, EnableDirection.Forward);
        navigator.ShowThisScreen(ScreenType.StartScreen, EnableDirection.Forward);
        Shell.World.Step();
        // One request after two shows: the start screen adds none. Entering the book adds none
        // either, so the second request below can only come from StopARSession showing book
        // selection again.
        Assert.Equal(1, Shell.BannerRequests);

        navigator.StartARSession(1);
        Shell.World.Step();
        Assert.Equal(1, Shell.BannerRequests);

        navigator.StopARSession();
        Shell.World.Step();
        Assert.Equal(2, Shell.BannerRequests);
    }

    [Fact]
    public void Entering_a_book_shows_the_loading_panel_before_the_ar_screen_and_the_ar_screen_before_the_banner_goes()
    {
        Shell.Navigator.ShowThisScreen(ScreenType.BookSelection, EnableDirection.Forward);
        // The banner has to be up before the book is entered, or the test could not tell that it
        // outlasts the moment the AR screen appears.
        Assert.True(Shell.World.StepUntil(() => Shell.Network.Screen.Banners.Count == 1), "the banner never showed");
        (bool Loading, int Banners)? whenShown = null;
        // Records the panel and banner state at the first Enabled event. Any other state yields
        // null, which leaves the variable open for a later event, and once it is set, later events
        // don't overwrite it.
        Shell.GameScreen.OnPanelStateChanged += (state, _) =>
            whenShown ??= state == CanvasState.Enabled ? (Shell.Shell.LoadingPanel.ActiveSelf, Shell.Network.Screen.Banners.Count) : null;

        Shell.Navigator.StartARSession(1);
        Shell.World.Advance(1);

        Assert.Equal((true, 1), whenShown);
        Assert.Empty(Shell.Network.Screen.Banners);
        Assert.Equal(ScreenType.GameScreen, Shell.Navigator._currentScreen);
        Assert.True(Shell.Navigator.isScreenActive(ScreenType.GameScreen));
        Assert.False(Shell.Navigator.isScreenActive(ScreenType.BookSelection));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Entering_a_book_starts_the_ar_session_and_its_trackers_and_leaving_it_keeps_them_filming_for_book_selection(int trackers)
    {
        fixture = new ShellFixture(trackers: trackers);
        // The session node is checked together with its trackers, so the case with 0 trackers
        // still checks one node.
        var all = Shell.Trackers.Prepend(Shell.ArSession).ToList();
        Shell.Navigator.CreateARSession(false);

        Shell.Navigator.StartARSession(2);
        Assert.All(all, node => Assert.True(node.ActiveSelf));

        Shell.Navigator.StopARSession();
        // Leaving the book changes the screen but not the nodes: session and trackers must still
        // be active behind book selection.
        Assert.All(all, node => Assert.True(node.ActiveSelf));
        Assert.Equal((ScreenType.BookSelection, ScreenType.GameScreen), (Shell.Navigator._currentScreen, Shell.Navigator._previousScreen));
    }

    [Fact]
    public void A_screen_missing_from_the_table_is_logged_and_changes_nothing()
    {
        fixture = new ShellFixture(withGameScreen: false);

        Shell.Navigator.ShowThisScreen(ScreenType.GameScreen, EnableDirection.Forward);
        Shell.Navigator.HideThisScreen(ScreenType.GameScreen, EnableDirection.Reverse);

        Assert.False(Shell.Navigator.isScreenActive(ScreenType.GameScreen));
        Assert.Equal((ScreenType.StartScreen, ScreenType.StartScreen), (Shell.Navigator._currentScreen, Shell.Navigator._previousScreen));
        // Three calls ask for the missing screen, the show, the hide and the isScreenActive check
        // above, and each accounts for one line.
        Assert.Equal(3, Shell.Log.Count("The screen table has no screen for GameScreen; nothing is shown or hidden"));
    }

    [Fact]
    public void The_shell_takes_its_screens_into_a_navigator_made_elsewhere_instead_of_making_a_second_one()
    {
        var game = new ScreenView();
        var navigator = new UIManager();
        // The AR screen is registered by hand beforehand, so the last assertion also shows that
        // building the shell keeps entries already in the table.
        navigator._allScreens.Add(new ScreenCollection(game, ScreenType.GameScreen));

        var shell = ShellScreens.Build(new ShellOptions
        {
            Books = [],
            CoverPose = new Platform.Animation.AnimationClip("scroll", [default]),
            Navigator = navigator,
        });

        Assert.Same(navigator, shell.Navigator);
        // Inactive nodes are searched too, so a second navigator can't hide in a screen that is
        // switched off.
        Assert.Empty(shell.Root.GetComponentsInChildren<UIManager>(includeInactive: true));
        Assert.Equal((shell.StartScreen, shell.BookSelection, game), (navigator.FindScreen(ScreenType.StartScreen), navigator.FindScreen(ScreenType.BookSelection), navigator.FindScreen(ScreenType.GameScreen)));
    }
}
