/*
 * Drives a headless reader that sees a library page while no book is open, and checks which book
 * and model come up, what the log says, how often the camera is opened and where its preview
 * stands. Each test builds its own reader and passes through GoTo, which waits for the connection
 * and the page tracker before anything is held up. The steps run as small scripts through Walk,
 * whose null result the tests take to mean that each step held. The window theory leaves the
 * measuring to AssertClear.
 */
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Tests.Journey;

/// <summary>
/// A page of the library held up on the start screen or book selection, before any book is open: it opens its
/// book at that page, and the camera behind it is one device shared by the previews, the backdrop and the session.
/// </summary>
[Collection(ApplicationStateCollection.Name)]
public sealed class PageBeforeTheBookTests
{
    [Theory]
    [InlineData("StartScreen", "book3-2-giraffe", 3, "giraffe", "Jungle Friends")]
    [InlineData("BookSelection", "book3-2-giraffe", 3, "giraffe", "Jungle Friends")]
    [InlineData("BookSelection", "book2-3-boat", 2, "boat", "Things That Go")]
    public void A_page_held_up_before_the_AR_screen_opens_its_book_at_that_page(string screen, string page, int book, string model, string title)
    {
        using var reader = new HeadlessReader();
        // Capture has to begin before the page is shown, or the log line checked at the end of the
        // test would be missed.
        using var log = LogCapture.Begin();
        GoTo(reader, screen);

        Assert.Null(reader.Walk($"page {page}\nwait 0.2\nexpect-screen GameScreen"));
        var books = reader.Scene.Game.Books;
        // The note and the absent warning are read before the wait for the load, because they
        // belong to the time while the book is still opening.
        Assert.Equal("Opening " + title, books.openingText!.Content);
        Assert.True(books.OpeningNote!.ActiveInHierarchy);
        Assert.False(books.AR_Warning!.ActiveSelf, "the page is in view: no warning to point the camera at one");
        reader.Until(() => reader.OpenBook == book, $"book {book} loaded");

        Assert.Null(reader.Walk($"""
            wait 4.5
            expect-book {book}
            expect-model {model}
            expect-screen GameScreen
            """));
        Assert.False(reader.Scene.Shell.StartScreen.isCanvasActive());
        Assert.False(reader.Scene.Shell.BookSelection.isCanvasActive());
        Assert.Contains($"Page of book {book} found: opening it", log.Infos);
    }

    [Fact]
    public void A_page_still_in_view_when_the_reader_leaves_its_book_opens_nothing_until_it_is_held_up_again()
    {
        using var reader = new HeadlessReader();
        GoTo(reader, "BookSelection");
        Assert.Null(reader.Walk("page book3-2-giraffe\nwait 0.5"));
        reader.Until(() => reader.OpenBook == 3, "book 3 loaded");
        // The giraffe page is never taken away in this script, so it is still in view when
        // BackButton is tapped. Book 0 two seconds later shows that the same sighting did not open
        // book 3 again.
        Assert.Null(reader.Walk("""
            wait 4.5
            expect-model giraffe
            tap BackButton
            wait 2
            expect-screen BookSelection
            expect-book 0
            """));

        // Taking the page out of view ends the old sighting. The next page belongs to another
        // book, so reaching book 1 cannot be mistaken for a late reopening of book 3.
        Assert.Null(reader.Walk("page none\nwait 0.5\npage book1-3-flower\nwait 0.5\nexpect-screen GameScreen"));
        reader.Until(() => reader.OpenBook == 1, "book 1 loaded");
        Assert.Null(reader.Walk("wait 4.5\nexpect-model flower"));
    }

    [Fact]
    public void The_camera_is_opened_once_at_the_session_s_size_and_shown_by_both_previews_and_the_backdrop()
    {
        var cameras = new CountingCameras();
        using var reader = new HeadlessReader(cameras: cameras);
        using var log = LogCapture.Begin();
        GoTo(reader, "BookSelection");
        Assert.Null(reader.Walk("page book1-1-tree\nwait 0.5"));
        reader.Until(() => reader.OpenBook == 1, "book 1 loaded");

        var game = reader.Scene.Game;
        // Comparing with a list of one entry checks two things at once: a second opening fails it,
        // and so does a single opening at another size.
        Assert.Equal([(game.Session.RequestedWidth, game.Session.RequestedHeight)], cameras.Opened);
        // Same compares references, so a preview with a camera of its own fails even if that
        // camera has the same name and size.
        Assert.All(reader.Scene.Shell.PagePreviews, preview => Assert.Same(game.Backdrop.Camera, preview.Camera));
        Assert.True(game.Backdrop.Camera!.IsPlaying);
        Assert.DoesNotContain(log.Errors, l => l.Contains("is open at", StringComparison.Ordinal));
    }

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 720, 1280 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_preview_and_its_line_stand_inside_the_window_clear_of_every_other_widget(int width, int height)
    {
        using var reader = new HeadlessReader();
        reader.World.Screen.Width = width;
        reader.World.Screen.Height = height;
        GoTo(reader, "StartScreen");
        reader.World.Step();
        AssertClear(reader, reader.Scene.Shell.StartScreen.Node, []);

        Assert.Null(reader.Walk("tap StartButton\nwait 1"));
        // The covers lie below Carousel, not directly under Content, so AssertClear would not meet
        // them by itself and they are handed over separately. Only the covers now active are
        // passed.
        var covers = reader.Scene.Shell.BookSelection.Node.Find("Content")!.Find("Carousel")!.Find("Covers")!.Children;
        AssertClear(reader, reader.Scene.Shell.BookSelection.Node, covers.Where(c => c.ActiveInHierarchy));
    }

    // The carousel's own box is an invisible drag surface that the preview lets touches through to; its covers count.
    private static void AssertClear(HeadlessReader reader, SceneNode screen, IEnumerable<SceneNode> more)
    {
        var content = screen.Find("Content")!;
        var preview = UIRect.Of(content.Find("PagePreview")!).ScreenRect;
        var window = new ScreenRect(0, 0, reader.World.Screen.Width, reader.World.Screen.Height);
        // Cutting the preview to the window leaves it unchanged only if it lies wholly inside. A
        // preview reaching 10 pixels past the right edge would come back 10 narrower and fail.
        Assert.Equal(preview, preview.Intersect(window));
        foreach (var other in content.Children.Where(c => c.Name is not ("PagePreview" or "Carousel")).Concat(more))
        {
            var overlap = preview.Intersect(UIRect.Of(other).ScreenRect);
            // Only an overlap with area counts: 5 by 4 pixels gives 20 and fails, while two
            // widgets that merely share an edge give 0 and pass.
            Assert.True(overlap.Width * overlap.Height == 0, $"the preview covers {screen.Name}/{other.Name} at {reader.World.Screen.Width}x{reader.World.Screen.Height}");
        }
    }

    /// <summary>
    /// Expects a fresh reader on its start screen. Only "BookSelection" causes a move; another name
    /// is merely checked by the last step, so it passes only if the reader already stands there.
    /// </summary>
    private static void GoTo(HeadlessReader reader, string screen)
    {
        reader.Until(() => reader.Scene.Connection.IsConnected, "the first probe answered");
        reader.Until(() => reader.Scene.Game.Tracker.IsLoaded, "the pages loaded");
        if (screen == "BookSelection")
        {
            Assert.Null(reader.Walk("tap StartButton\nwait 1\nexpect-screen BookSelection"));
        }

        Assert.Null(reader.Walk($"expect-screen {screen}"));
    }

    /// <summary>One back camera, whose openings are counted with the size each asked for.</summary>
    private sealed class CountingCameras : ICameraBackend
    {
        private readonly ScriptedCameras cameras = new();

        public CountingCameras() => cameras.Add("back");

        public List<(int Width, int Height)> Opened { get; } = [];

        public IReadOnlyList<CameraDevice> Devices => cameras.Devices;

        /// <summary>
        /// The request is noted before it is passed on, so an opening that throws is counted as
        /// well.
        /// </summary>
        public ICameraStream Open(string name, int requestedWidth, int requestedHeight)
        {
            Opened.Add((requestedWidth, requestedHeight));
            return cameras.Open(name, requestedWidth, requestedHeight);
        }
    }
}
