/*
 * Checks the start view and the book list view through the real screens: what the start button
 * does online and offline, and how loading a book relates to its panel. The load tests put a
 * bundle in the streaming folder, call the view directly and let real time pass while the world
 * steps, as the load doesn't finish at once. A finished load is seen as an entry in the fixture's
 * Published list.
 */
using Quillet.App.Tests.Content;
using Quillet.Platform.Net;
using Quillet.Testing;

namespace Quillet.App.Tests.Shell;

[Collection(ProcessWideStateCollection.Name)]
public sealed class ViewTests : IDisposable
{
    private ShellFixture? fixture;

    private ShellFixture Shell => fixture ??= new ShellFixture();

    public void Dispose() => fixture?.Dispose();

    [Fact]
    public void Start_with_the_internet_requests_two_banners_and_slides_book_selection_in_and_the_start_screen_out()
    {
        var changes = new List<(string Screen, CanvasState State, EnableDirection Direction)>();
        Shell.Shell.StartScreen.OnPanelStateChanged += (state, direction) => changes.Add(("start", state, direction));
        Shell.Shell.BookSelection.OnPanelStateChanged += (state, direction) => changes.Add(("books", state, direction));

        Shell.Tap(Shell.Named("StartButton"));
        Shell.World.Advance(1);

        Assert.Equal([("books", CanvasState.Enabled, EnableDirection.Forward), ("start", CanvasState.Disabled, EnableDirection.Reverse)], changes);
        // Showing book selection accounts for one request, and the press on the start button for
        // the other.
        Assert.Equal(2, Shell.BannerRequests);
        Assert.False(Shell.Navigator.isScreenActive(ScreenType.StartScreen));
        Assert.True(Shell.Navigator.isScreenActive(ScreenType.BookSelection));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 1)]
    [InlineData(NetworkReachability.NotReachable, 2)]
    public void Start_without_the_internet_announces_the_loss_and_stays(NetworkReachability reachability, int reports)
    {
        fixture = new ShellFixture(reachability: reachability);
        Shell.Loader.IsConnected = false;
        // Drops the report raised by setting the flag, so the expected one or two come from the
        // tap alone.
        Shell.Reports.Clear();

        Shell.Tap(Shell.Named("StartButton"));
        Shell.World.Advance(1);

        Assert.Equal(Enumerable.Repeat(false, reports), Shell.Reports);
        Assert.Equal(0, Shell.BannerRequests);
        Assert.Equal(ScreenType.StartScreen, Shell.Navigator._currentScreen);
        Assert.True(Shell.Navigator.isScreenActive(ScreenType.StartScreen));
    }

    [Fact]
    public void A_book_button_loads_behind_the_loading_panel_and_stop_ends_the_load_and_the_panel()
    {
        var view = Shell.Shell.BookListView;
        File.WriteAllBytes(Path.Combine(Shell.StreamingFolder, "book1"), BookBundles.Book(1));
        // Stopping with nothing loading must do no harm to the load that follows.
        view.StopDownloading();

        view.OnBookClicked(1);
        Assert.True(Shell.Shell.LoadingPanel.ActiveSelf);
        view.StopDownloading();
        // The condition can't come true, so this runs for the full half second and gives a load
        // that had not really stopped time to publish its book.
        RealTime.StepUntil(Shell.World, () => false, seconds: 0.5);

        Assert.True(view._Download!.IsFinished);
        Assert.False(Shell.Shell.LoadingPanel.ActiveSelf);
        Assert.Empty(Shell.Published);
    }

    [Fact]
    public void Hiding_the_book_list_view_takes_down_its_loading_panel_camera_and_canvas_while_the_load_goes_on()
    {
        var view = Shell.Shell.BookListView;
        File.WriteAllBytes(Path.Combine(Shell.StreamingFolder, "book1"), BookBundles.Book(1));
        // The view is shown first so that its canvas and camera are on; otherwise the checks after
        // Hide could pass without Hide doing anything.
        view.Show();

        view.OnBookClicked(1);
        view.Hide();

        Assert.False(Shell.Shell.LoadingPanel.ActiveSelf);
        Assert.False(view.UICanvas!.Enabled);
        Assert.False(view.UICamera!.Enabled);
        Assert.True(RealTime.StepUntil(Shell.World, () => Shell.Published.Count == 1), "the load stopped with the view");
    }
}
