/*
 * Drives the main scene through HeadlessReader: a test waits until the first connection probe has
 * answered, then plays scripts with Walk, which returns null when every step held and the reason
 * otherwise. Script waits pass in application time, while Until keeps stepping frames for real
 * work such as loading a book, so the two alternate. Where the moment of arrival matters, a
 * GatedServer holds back book 2 until the test opens it. ConnectionManager's event and probe
 * address are static, so tests that subscribe must unsubscribe, and the shared collection keeps
 * these classes from running in parallel.
 */
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;
using Quillet.Testing;

namespace Quillet.Desktop.Tests.Journey;

/// <summary>
/// A book session through the real main scene, headless: what stands on a page, which book a page
/// opens, and a session that is always the one the reader asked for last.
/// </summary>
[Collection(ApplicationStateCollection.Name)]
public sealed class BookSessionJourneyTests
{
    // A banner long enough that real loading, which steps frames as it goes, always ends inside it.
    private const double LongBanner = 30;

    [Fact]
    public void A_page_of_the_open_book_shows_its_own_object_marks_it_in_the_list_and_next_steps_on_from_it()
    {
        using var reader = new HeadlessReader();
        OpenFirstBook(reader);

        // The model stands only once the page's banner has ended, so the wait has to outlast the
        // banner before expect-model can hold.
        Assert.Null(reader.Walk("""
            page book1-3-flower
            wait 4.5
            expect-model flower
            expect-book 1
            """));
        // Destroyed nodes may still be listed as children, so they are filtered out before looking
        // for the entry in white, which marks the object now shown.
        var list = reader.Scene.Game.InBook._ObjectsDisplayScroll!.Content!.Node.Children.Where(n => !n.IsDestroyed);
        Assert.Equal(["Object3"], list.Where(n => n.GetComponent<Image>()!.Color == UIColor.White).Select(n => n.Name));

        // The steps start from the page's object, not from the first of the book: flower goes on
        // to house, and two steps back pass flower again and end on sun.
        Assert.Null(reader.Walk("""
            tap NextModel
            wait 0.5
            expect-model house
            tap PreviousModel
            tap PreviousModel
            wait 0.5
            expect-model sun
            """));
    }

    [Theory]
    [InlineData("book3-2-giraffe", 3, "giraffe", "Jungle Friends")]
    [InlineData("book2-1-car", 2, "car", "Things That Go")]
    public void A_page_of_another_book_opens_that_book_with_a_line_saying_so_and_shows_the_page_s_object(string page, int book, string model, string title)
    {
        using var reader = new HeadlessReader();
        using var log = LogCapture.Begin();
        OpenFirstBook(reader);
        Assert.Null(reader.Walk("""
            page book1-1-tree
            wait 4.5
            expect-model tree
            """));

        // The wait is kept to 0.2 seconds so that the opening note is still up when it is read;
        // only afterwards is the load itself waited for.
        Assert.Null(reader.Walk($"page {page}\nwait 0.2"));
        var books = reader.Scene.Game.Books;
        Assert.True(books.OpeningNote!.ActiveInHierarchy);
        Assert.Equal("Opening " + title, books.openingText!.Content);
        reader.Until(() => reader.OpenBook == book, $"book {book} loaded");

        Assert.Null(reader.Walk($"""
            wait 4.5
            expect-book {book}
            expect-model {model}
            expect-screen GameScreen
            """));
        // The list must have been rebuilt for the new book, so none of book 1's four pictures may
        // be left among its live entries.
        var pictures = reader.Scene.Game.InBook._ObjectsDisplayScroll!.Content!.Node.Children.Where(n => !n.IsDestroyed)
            .Select(n => n.GetComponent<Image>()!.Picture!.Name);
        Assert.All(pictures, name => Assert.DoesNotContain(name, new[] { "tree.png", "sun.png", "flower.png", "house.png" }));
        Assert.Contains(log.Infos, l => l == $"Page of book {book} found: opening it");
    }

    public static TheoryData<string> WaysToLeave => ["CancelLoading", "Back"];

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void A_load_left_before_it_arrives_is_cancelled_and_never_shows_over_the_book_opened_since(string leave)
    {
        // The reader needs the gate's address and the gate needs the reader's hosted folder.
        // Declaring the variable first breaks the circle, because the lambda reads it only when it
        // is called, and that must be after the reader has been assigned.
        HeadlessReader? reader = null;
        using var gated = new GatedServer(() => File.ReadAllBytes(Path.Combine(reader!.HostedFolder, "book2")));
        // Only book 2 goes to the gate; null for the other numbers leaves them at their usual
        // address.
        using (reader = new HeadlessReader(hostBook: n => n == 2 ? gated.Url : null))
        {
            // Records the number of each book announced as loaded, in order, so that a late
            // arrival of book 2 would show up as an extra entry.
            var loaded = new List<int>();
            ConnectionManager.OnBookLoaded += Loaded;
            try
            {
                reader.Until(() => reader.Scene.Connection.IsConnected, "the first probe answered");
                Assert.Null(reader.Walk("""
                    tap StartButton
                    wait 1
                    tap NextBook
                    wait 1.5
                    tap CentreCover
                    wait 0.5
                    expect-screen GameScreen
                    """));
                // Leaving must interrupt a load already under way, so the test first waits until
                // the gate has counted a request.
                reader.Until(() => gated.Requests == 1, "book 2 was asked for");
                if (leave == "Back")
                {
                    // The loading panel covers the Back button; a phone's back key does what it does.
                    reader.Scene.Game.Books.OnBack();
                }
                else
                {
                    Assert.Null(reader.Walk("tap CancelLoading"));
                }

                Assert.Null(reader.Walk("wait 1\nexpect-screen BookSelection"));
                // Cancelled while its connection opened, the request is never sent; once sent, it is given up on.
                RealTime.StepUntil(reader.World, () => gated.Abandoned.IsCompleted, seconds: 5);
                // Either outcome proves the cancellation, which is why the result of the wait
                // above is not asserted: a request that was never sent cannot be abandoned, and
                // the wait then simply runs out after 5 seconds.
                Assert.True(gated.Abandoned.IsCompleted || gated.Heads == 0, "the request for book 2 was cancelled");
                Assert.Null(reader.Walk("""
                    tap PreviousBook
                    wait 1.5
                    tap CentreCover
                    wait 0.5
                    """));
                reader.Until(() => reader.OpenBook == 1, "book 1 loaded");
                Assert.Null(reader.Walk("""
                    tap CloseWarning
                    page book1-1-tree
                    wait 4.5
                    expect-model tree
                    """));

                // The held answer is released only now, with book 1 open and its tree standing,
                // because this is when a load still alive would replace them.
                gated.Open();
                // The condition is never true, so this steps frames for a full second of real
                // time. A script's wait counts application time, which can pass too quickly for a
                // real answer to arrive.
                RealTime.StepUntil(reader.World, () => false, seconds: 1);
                Assert.Null(reader.Walk("""
                    wait 1
                    expect-book 1
                    expect-model tree
                    expect-screen GameScreen
                    """));
                Assert.Equal([1], loaded);
            }
            finally
            {
                // The event is static and would keep calling into this test's list after the
                // reader is gone.
                ConnectionManager.OnBookLoaded -= Loaded;
            }

            void Loaded(Book book) => loaded.Add(book.bookID);
        }
    }

    [Fact]
    public void Leaving_the_AR_screen_hides_its_interface_and_the_language_chosen_survives_the_next_load()
    {
        using var reader = new HeadlessReader();
        OpenFirstBook(reader);
        Assert.Null(reader.Walk("""
            tap SettingsButton
            tap ToggleEnglish
            wait 0.5
            expect-setting LanguagePref 0
            tap SettingsButton
            wait 0.5
            tap BackButton
            wait 1
            expect-screen BookSelection
            """));
        var view = reader.Scene.Game.InBook;
        Assert.False(reader.Scene.Game.Screen.isCanvasActive());
        Assert.False(view.SettingsMenu!.ActiveSelf);

        // Opening the same book again must neither reset the stored language nor reopen the
        // settings menu, so the setting, its toggle and the menu are all checked after the second
        // load.
        Assert.Null(reader.Walk("tap CentreCover\nwait 0.5"));
        reader.Until(() => reader.OpenBook == 1, "book 1 loaded again");
        Assert.Null(reader.Walk("wait 0.5\nexpect-setting LanguagePref 0"));
        Assert.True(view._EnglishTog!.IsOn);
        Assert.False(view.SettingsMenu.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_stands_and_nothing_is_heard_before_the_banner_ends_also_when_the_book_arrives_during_it(bool bookDuringBanner)
    {
        HeadlessReader? reader = null;
        using var gated = new GatedServer(() => File.ReadAllBytes(Path.Combine(reader!.HostedFolder, "book2")));
        using (reader = new HeadlessReader(hostBook: n => n == 2 ? gated.Url : null))
        {
            using var log = LogCapture.Begin();
            reader.Scene.Game.Books.BannerSeconds = LongBanner;
            reader.Until(() => reader.Scene.Connection.IsConnected, "the first probe answered");
            // With true, book 2 is held at the gate while its page is filmed, so it arrives during
            // the banner. With false, book 1 is already loaded when its page is first seen.
            var (book, page, model) = bookDuringBanner ? (2, "book2-1-car", "car") : (1, "book1-1-tree", "tree");
            Assert.Null(reader.Walk($"tap StartButton\nwait 1\n{(bookDuringBanner ? "tap NextBook\nwait 1.5\n" : string.Empty)}tap CentreCover\nwait 0.5"));
            if (!bookDuringBanner)
            {
                reader.Until(() => reader.OpenBook == 1, "book 1 loaded before its page");
            }

            Assert.Null(reader.Walk($"page {page}\nwait 1"));
            gated.Open();
            reader.Until(() => reader.OpenBook == book, $"book {book} loaded");
            // Guards the premise: had the banner already ended, the silence checked next would say
            // nothing about waiting for it.
            Assert.True(reader.Scene.Game.Books.isAdOpen, "the book came while the banner stood");

            Assert.Null(reader.Walk("""
                wait 0.5
                expect-model none
                expect-no-log Clipname
                """));
            // At least 1.5 seconds of the banner have passed by now, so waiting its whole 30
            // seconds again surely outlasts it. The extra second leaves time for a wrongly
            // repeated clip to be logged before exactly one is required.
            Assert.Null(reader.Walk($"wait {LongBanner}\nexpect-model {model}\nwait 1"));
            Assert.Single(log.Infos, l => l.StartsWith("Clipname + ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_quick_second_session_keeps_its_own_banner_for_its_whole_time()
    {
        using var reader = new HeadlessReader();
        var books = reader.Scene.Game.Books;
        books.BannerSeconds = LongBanner;
        OpenFirstBook(reader);
        Assert.Null(reader.Walk("""
            page book1-1-tree
            wait 1
            page none
            tap BackButton
            wait 1
            tap CentreCover
            wait 0.5
            """));
        reader.Until(() => reader.OpenBook == 1, "book 1 loaded again");

        // The first banner began at least 2.5 script seconds before this one, so a timer left over
        // from it would fire by about 27.5 seconds into the second. Looking at 29 seconds
        // therefore catches a banner cut short, and 1.5 seconds more, at 30.5, passes its proper
        // end.
        Assert.Null(reader.Walk($"tap CloseWarning\npage book1-1-tree\nwait {LongBanner - 1}"));
        Assert.True(books.banner!.Node.ActiveInHierarchy, "the second session's banner stands");
        Assert.Null(reader.Walk("wait 1.5\nexpect-model tree"));
    }

    [Fact]
    public void A_second_opening_while_book_selection_leaves_opens_nothing_more_and_the_log_names_the_cover()
    {
        using var reader = new HeadlessReader();
        using var log = LogCapture.Begin();
        reader.Until(() => reader.Scene.Connection.IsConnected, "the first probe answered");
        Assert.Null(reader.Walk("""
            tap StartButton
            wait 1
            tap CentreCover
            expect-log Entering the book.....book1/cover
            """));
        // What a second tap on the cover does while book selection still takes touches on its way out.
        reader.Scene.Navigator.StartARSession(1);
        reader.Until(() => reader.OpenBook == 1, "book 1 loaded");

        // One progress line means that a single load ran, although an opening was asked for twice.
        Assert.Single(log.Infos, l => l.StartsWith("Progress : ", StringComparison.Ordinal));
        Assert.Equal(ScreenType.BookSelection, reader.Scene.Navigator._previousScreen);
        Assert.Contains("Book 1 is not opened: a book session is already starting", log.Infos);
    }

    [Fact]
    public void After_several_no_internet_popups_one_retry_probes_once()
    {
        using var reader = new HeadlessReader(online: false);
        using var log = LogCapture.Begin();
        var scene = reader.Scene;
        Assert.True(RealTime.StepUntil(reader.World, () => scene.ErrorPopUp.isCanvasActive(), 10));
        // Each tap on the start button without a connection asks for the popup again. Were a retry
        // handler added at every showing, the one retry below would start several probes.
        Assert.Null(reader.Walk("""
            tap StartButton
            wait 0.5
            tap StartButton
            wait 0.5
            tap StartButton
            wait 0.5
            """));

        ConnectionManager.ping_URL = reader.Server.Address;
        // Earlier probes have logged the same line, so the count is taken just before the retry
        // and only the difference is asserted.
        var before = log.Infos.Count(l => l == "Checking internet");
        Assert.Null(reader.Walk("wait 1\ntap RetryButton"));
        Assert.True(RealTime.StepUntil(reader.World, () => scene.Connection.IsConnected, 10));

        Assert.Equal(1, log.Infos.Count(l => l == "Checking internet") - before);
    }

    /// <summary>
    /// Takes a fresh reader from the start screen to book 1, the cover in the centre at first, and
    /// returns with the book loaded and the warning closed. The probe must have answered first,
    /// since the start button does not lead on without a connection.
    /// </summary>
    private static void OpenFirstBook(HeadlessReader reader)
    {
        reader.Until(() => reader.Scene.Connection.IsConnected, "the first probe answered");
        Assert.Null(reader.Walk("""
            tap StartButton
            wait 1
            tap CentreCover
            wait 0.5
            expect-screen GameScreen
            tap CloseWarning
            wait-for-book 1
            """));
    }
}
