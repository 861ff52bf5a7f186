/*
 * Drives the book carousel with touches and checks which cover ends up centred, how the covers are
 * dimmed and when a book opens. Tests reach the fixture through the Shell property, which on first
 * use builds a six-book shell, goes online and opens book selection; a test that needs other books
 * assigns the field first. Selecting and opening are separate outcomes: the selected index comes
 * from the cover whose node has the centre name, and openings are counted from log lines.
 */
using System.Numerics;
using Quillet.App.Tests.Content;
using Quillet.Platform.ScrollView;

namespace Quillet.App.Tests.Shell;

[Collection(ProcessWideStateCollection.Name)]
public sealed class CarouselTests : IDisposable
{
    /// <summary>
    /// About 0.69, the opacity expected of a cover that isn't selected; the selected one has 1.
    /// </summary>
    private const float Dimmed = 176 / 255f;

    private ShellFixture? fixture;

    private ShellFixture Shell => fixture ??= Opened(new ShellFixture());

    public void Dispose() => fixture?.Dispose();

    [Fact]
    public void Pressing_a_cover_off_centre_brings_it_to_the_centre_over_0_4_seconds_and_a_second_press_opens_it()
    {
        Shell.Tap(Shell.Cover(1).Node);
        Assert.Equal(0, Shell.Openings);
        Shell.World.Advance(0.2);
        // Half-way through the 0.4 seconds the position must lie well between the two books. The
        // next 0.25 brings the total to 0.45, past the end, so it must then be exactly 1.
        Assert.InRange(Shell.Shell.Scroller.Position, 0.05f, 0.95f);
        Shell.World.Advance(0.25);
        Assert.Equal(1, Shell.Shell.Scroller.Position);
        Assert.Equal(1, Shell.SelectedIndex);

        Shell.Tap(Shell.Named(CarouselScrollViewCell.CentreName));

        // Data index 1 carries the picture "cover2", because the fixture numbers its pictures from
        // 1.
        Assert.Equal(["Entering the book.....cover2"], Shell.Log.Infos.Where(l => l.StartsWith("Entering", StringComparison.Ordinal)));
        Assert.Equal(ScreenType.GameScreen, Shell.Navigator._currentScreen);
    }

    [Fact]
    public void Pressing_the_centred_cover_offline_announces_the_loss_keeps_the_book_and_opens_it_once_online()
    {
        Shell.Loader.IsConnected = false;
        // Setting the flag has already raised a report of its own, so the list is emptied to leave
        // just the one the tap causes.
        Shell.Reports.Clear();

        Shell.Tap(Shell.Named(CarouselScrollViewCell.CentreName));
        Shell.World.Advance(0.5);

        Assert.Equal([false], Shell.Reports);
        Assert.Equal(0, Shell.Openings);
        Assert.Equal((0, 0f), (Shell.SelectedIndex, Shell.Shell.Scroller.Position));
        Assert.Equal(ScreenType.BookSelection, Shell.Navigator._currentScreen);

        Shell.Loader.IsConnected = true;
        Shell.Tap(Shell.Named(CarouselScrollViewCell.CentreName));
        Assert.Equal(1, Shell.Openings);
        Assert.Equal(ScreenType.GameScreen, Shell.Navigator._currentScreen);
    }

    /// <summary>
    /// Selection starts at 0 and wraps: with six books, two presses back go 0, 5, 4; with three
    /// books, three presses forward go 0, 1, 2, 0.
    /// </summary>
    [Theory]
    [InlineData(6, true, 2, 4)]
    [InlineData(6, true, 1, 5)]
    [InlineData(6, false, 1, 1)]
    [InlineData(3, false, 3, 0)]
    [InlineData(3, true, 1, 2)]
    public void Previous_and_next_step_round_both_ends_without_opening(int books, bool previous, int presses, int expected)
    {
        fixture = Opened(new ShellFixture(books));

        for (var i = 0; i < presses; i++)
        {
            Shell.Tap(Shell.Named(previous ? "PreviousBook" : "NextBook"));
            Shell.Settle();
        }

        Assert.Equal(expected, Shell.SelectedIndex);
        Assert.Equal(0, Shell.Openings);
        AssertDimmingFollowsTheSelection();
    }

    [Theory]
    [InlineData(-300, 4)]
    [InlineData(-900, 12)]
    [InlineData(420, 6)]
    public void A_swipe_that_slows_down_snaps_to_the_nearest_book_and_selects_it_without_opening(float pixels, int frames)
    {
        Shell.Swipe(Shell.Named("Carousel"), new Vector2(pixels, 0), frames);
        Shell.Settle();

        var position = Shell.Shell.Scroller.Position;
        // A whole-number position means the scroller rests on a book and not between two. The test
        // names no exact index, since that depends on how far the swipe coasts.
        Assert.Equal(MathF.Round(position), position);
        Assert.Equal(Shell.Shell.Scroller.NearestIndex(), Shell.SelectedIndex);
        Assert.NotEqual(0, Shell.SelectedIndex);
        Assert.Equal(0, Shell.Openings);
        Assert.Contains("False", Shell.Log.Infos);
        AssertDimmingFollowsTheSelection();
    }

    [Fact]
    public void A_drag_during_an_animated_scroll_takes_over_and_snaps_where_it_is_let_go()
    {
        Shell.Tap(Shell.Named("NextBook"));
        // Stops early in the 0.4-second scroll, so the swipe begins while it is still running.
        Shell.World.Advance(0.1);

        Shell.Swipe(Shell.Named("Carousel"), new Vector2(-500, 0), 10);
        Shell.Settle();

        Assert.Equal(Shell.Shell.Scroller.NearestIndex(), Shell.SelectedIndex);
        Assert.Equal(MathF.Round(Shell.Shell.Scroller.Position), Shell.Shell.Scroller.Position);
        // The interrupted scroll was heading for index 1, so only a higher index shows that the
        // drag carried the carousel further.
        Assert.True(Shell.SelectedIndex > 1, $"the drag did not take over from the scroll to book 2 (at {Shell.SelectedIndex})");
        Assert.Equal(0, Shell.Openings);
    }

    [Fact]
    public void A_book_numbered_below_1_is_selected_and_shown_but_never_opens()
    {
        // Gives the books the numbers 0, -1, -2 and so on, all below 1.
        fixture = Opened(new ShellFixture(bookNumber: i => -i));

        Shell.Tap(Shell.Named(CarouselScrollViewCell.CentreName));
        Shell.Tap(Shell.Named(CarouselScrollViewCell.CentreName));

        Assert.Equal(0, Shell.Openings);
        Assert.Equal(ScreenType.BookSelection, Shell.Navigator._currentScreen);
        Assert.Equal(1f, Shell.Cover(0).image!.Color.A);
    }

    [Theory]
    [InlineData("NextBook")]
    [InlineData("PreviousBook")]
    public void With_one_book_stepping_lands_on_the_centred_book_and_so_opens_it(string button)
    {
        // The only book is its own neighbour, so a step selects index 0 while it is already
        // centred, which acts like pressing the centred cover.
        fixture = Opened(new ShellFixture(books: 1));

        Shell.Tap(Shell.Named(button));

        Assert.Equal(["Entering the book.....cover1"], Shell.Log.Infos.Where(l => l.StartsWith("Entering", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0.49f, true)]
    [InlineData(0.51f, true)]
    [InlineData(0.489f, false)]
    [InlineData(0.511f, false)]
    public void A_selected_cover_opens_only_inside_the_window_at_the_centre(float position, bool opens)
    {
        var cover = Shell.Cover(0);
        // Selection and position are set by hand to test the window without scrolling. It runs
        // from 0.49 to 0.51 with both ends included, so 0.489 and 0.511 just miss it.
        cover.isSelected = true;
        cover.UpdatePosition(position);

        cover.UpdateContent(Shell.Carousel.cellBases[0]);

        Assert.Equal(opens ? 1 : 0, Shell.Openings);
    }

    private static ShellFixture Opened(ShellFixture shell)
    {
        // Connecting has to come before the start button, because a press while offline leaves the
        // start screen up.
        shell.Loader.IsConnected = true;
        shell.OpenBookSelection();
        return shell;
    }

    private void AssertDimmingFollowsTheSelection()
    {
        var selected = Shell.SelectedIndex;
        Assert.All(Shell.VisibleCovers, cover => Assert.Equal(cover.DataIndex == selected ? 1f : Dimmed, cover.image!.Color.A, 3));
    }
}
