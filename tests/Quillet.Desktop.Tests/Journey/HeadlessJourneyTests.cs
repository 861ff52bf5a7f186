/*
 * Plays whole visits from start-up to quitting, and the two ways a connection can fail: a server
 * that stops after the first probe, and none at all until a retry. Scripts do the tapping and
 * filming and return null on success, while the C# between them waits for real loading and checks
 * state that the scripts have no step for. Each test builds its own HeadlessReader, but the loaded
 * event and the probe address in ConnectionManager are static, so the class shares a collection
 * with other tests of application state.
 */
namespace Quillet.Desktop.Tests.Journey;

/// <summary>A reader's journeys through the real main scene, headless, driven by journey scripts.</summary>
[Collection(ApplicationStateCollection.Name)]
public sealed class HeadlessJourneyTests
{
    [Fact]
    public void A_reader_opens_a_local_book_reads_it_on_a_page_then_a_hosted_book_and_quits()
    {
        using var reader = new HeadlessReader();
        var scene = reader.Scene;
        var books = scene.Game.Books;
        var loaded = new List<int>();
        // The handler is attached before any frame is stepped, so no load can be missed, and it is
        // removed in the finally block because the static event outlives this test.
        ConnectionManager.OnBookLoaded += Loaded;
        try
        {
            // Start-up: the AR session is active at load so the pages load, and goes on filming for the start screen.
            reader.Until(() => scene.Game.Tracker.IsLoaded, "the pages loaded");
            Assert.True(scene.Game.Session.IsRunning);
            Assert.Equal(reader.Content.Pages.Count, scene.Game.Tracker.Controllers.Count);
            Assert.True(scene.Shell.StartScreen.isCanvasActive());
            reader.Until(() => scene.Connection.IsConnected, "the first probe answered");
            Assert.Null(reader.Walk("""
                expect-screen StartScreen
                tap StartButton
                wait 1
                expect-screen BookSelection
                tap CentreCover
                wait 0.5
                expect-screen GameScreen
                tap CloseWarning
                """));
            reader.Until(() => loaded.Count == 1, "book 1 loaded from the streaming assets");
            Assert.Equal([1], loaded);

            Assert.Null(reader.Walk("""
                page book1-1-tree
                wait 1
                expect-log Found target
                """));
            // One second after the page is found the banner must still stand, and its picture must
            // be the very object the app holds for that page, not an equal one.
            Assert.True(books.banner!.Node.ActiveInHierarchy, "the sponsor banner of book1-1-tree stands");
            Assert.Same(scene.App.GetAdBanner("book1-1-tree"), books.banner.Picture);

            Assert.Null(reader.Walk("""
                wait 4
                expect-log Clipname + tree-en.ogg
                tap NextModel
                wait 0.5
                expect-log Clipname + sun-en.ogg
                tap SettingsButton
                tap ToggleHindi
                wait 0.5
                """));
            // By now more than five seconds of script have passed and the banner is gone. One step
            // from tree, the first model, leads to sun, so the current number is 2.
            Assert.False(books.banner.Node.ActiveInHierarchy);
            Assert.Equal(2, books.currentModelNum);
            Assert.Equal(LangType.Hindi, Prefrences._LanguagePref);

            Assert.Null(reader.Walk("""
                page none
                tap BackButton
                wait 1
                expect-log Rewarded ad is not ready yet
                expect-screen BookSelection
                tap NextBook
                wait 1.5
                tap CentreCover
                wait 0.5
                expect-screen GameScreen
                """));
            // Book 1 was read from the local folder, whereas this one goes through the embedded
            // server. The count reaching 2 marks the second arrival.
            reader.Until(() => loaded.Count == 2, "book 2 fetched from the embedded server");
            Assert.Equal([1, 2], loaded);
            Assert.Equal(2, books._currentBook!.bookID);

            // Escape is pressed only after returning to book selection, where it has to end the
            // run with exit code 0.
            Assert.Null(reader.Walk("""
                tap CloseWarning
                page book2-1-car
                wait 1
                tap BackButton
                wait 1
                expect-screen BookSelection
                key Escape
                """));
            Assert.True(reader.World.QuitRequested);
            Assert.Equal(0, reader.World.ExitCode);
        }
        finally
        {
            ConnectionManager.OnBookLoaded -= Loaded;
        }

        void Loaded(Book book) => loaded.Add(book.bookID);
    }

    [Fact]
    public void A_server_that_stops_mid_session_ends_the_loading_with_the_error_popup_and_back_returns_to_the_books()
    {
        using var reader = new HeadlessReader();
        using var log = Quillet.Platform.Logging.LogCapture.Begin();
        reader.Until(() => reader.Scene.Connection.IsConnected, "the first probe answered");
        // The server is stopped only after the probe succeeded: the app still counts as connected,
        // so the start button leads on and the failure comes from fetching the book itself.
        reader.Server.Dispose();

        Assert.Null(reader.Walk("""
            tap StartButton
            wait 1
            tap NextBook
            wait 1.5
            tap CentreCover
            wait 0.5
            expect-screen GameScreen
            """));
        reader.Until(() => log.Errors.Any(e => e.StartsWith("error : ", StringComparison.Ordinal)), "the failed fetch is logged");
        // A failed load must leave no book set and no loading panel up, or the reader would be
        // stuck behind it; the popup is what remains to be closed.
        Assert.Null(reader.Scene.Game.Books._currentBook);
        Assert.False(reader.Scene.Shell.LoadingPanel.ActiveSelf);
        Assert.Equal("Book not opened", reader.Scene.ErrorPopUp.txtTitle!.Content);

        Assert.Null(reader.Walk("""
            wait 1
            tap ClosePopup
            wait 1
            tap BackButton
            wait 1
            expect-screen BookSelection
            """));
    }

    /// <summary>
    /// Gives real work up to 10 seconds and returns false when time runs out, so that callers can
    /// put the captured log into their failure message.
    /// </summary>
    private static bool RealTimeUntil(HeadlessReader reader, Func<bool> condition) => Quillet.Testing.RealTime.StepUntil(reader.World, condition, 10);

    [Fact]
    public void Without_internet_the_start_shows_the_popup_and_its_retry_works_once_a_server_answers()
    {
        using var reader = new HeadlessReader(online: false);
        var scene = reader.Scene;
        using var log = Quillet.Platform.Logging.LogCapture.Begin();
        var shown = RealTimeUntil(reader, () => scene.ErrorPopUp.isCanvasActive());
        Assert.True(shown, string.Join("\n", log.Lines));
        Assert.Equal("No Internet!", scene.ErrorPopUp.txtTitle!.Content);
        Assert.Null(reader.Walk("""
            tap StartButton
            wait 0.5
            expect-screen StartScreen
            """));

        // The probe address now points at the running embedded server, so only the retry, not a
        // restart, is needed to get online.
        ConnectionManager.ping_URL = reader.Server.Address;
        Assert.Null(reader.Walk("wait 1\ntap RetryButton"));
        // Both must hold in the same frame, since a popup still showing would cover the start
        // button tapped next.
        Assert.True(RealTimeUntil(reader, () => scene.Connection.IsConnected && !scene.ErrorPopUp.isCanvasActive()), string.Join("\n", log.Lines));
        Assert.Null(reader.Walk("""
            tap StartButton
            wait 1
            expect-screen BookSelection
            """));
    }
}
