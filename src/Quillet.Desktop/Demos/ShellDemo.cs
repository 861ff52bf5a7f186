using System.Numerics;
using Quillet.Desktop.Ads;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Window;
using Quillet.Platform.Ads;
using Quillet.Platform.Animation;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Net;
using Quillet.Platform.ScrollView;
using Quillet.Platform.UI;
using static Quillet.WidgetKit;

namespace Quillet.Desktop.Demos;

/// <summary>
/// The shell's screens in a window: the start screen, book selection with a carousel of sample
/// covers and the bottom banner, the loading panel, and a stand-in AR screen whose back button
/// returns to book selection. Books load from a bundle server on loopback, which also answers the
/// connectivity probe.
/// </summary>
public static class ShellDemo
{
    public sealed record Settings(IReadOnlyList<CarouselScrollViewCellBase> Books, AnimationClip CoverPose, string AdsFolder, string CacheFolder, string ServerAddress, ShellDemoScreen Screen);

    /// <summary>
    /// The real books first, then sample covers up to the count asked for: books still to come, numbered 0 so
    /// that they are shown and selected but never opened. Read before the window opens, so a picture that
    /// cannot be read is refused first.
    /// </summary>
    public static IReadOnlyList<CarouselScrollViewCellBase> ReadCovers(string booksFolder, string coverFolder, int count)
    {
        var books = SampleCovers.OfBooks(booksFolder).Take(count)
            .Select(b => new CarouselScrollViewCellBase { img_Sprite = b.Cover, bookNumber = b.BookNumber }).ToList();
        books.AddRange(SampleCovers.FromFolder(coverFolder, count - books.Count)
            .Select(cover => new CarouselScrollViewCellBase { img_Sprite = cover, bookNumber = 0 }));
        return books;
    }

    public static void Build(DesktopSession session, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(settings);
        var world = session.World;
        session.Renderer.Add(new UiDrawLayer(session.Renderer.Text));
        AdsLayer.Install(session, settings.AdsFolder, new AdNetworkSettings());
        world.AddService(new BundleCache(settings.CacheFolder));
        // The probe and the bundles are on loopback, so the demo works without a network.
        world.AddService(Reachability.Fixed(NetworkReachability.ReachableViaLocalAreaNetwork));
        ConnectionManager.ping_URL = settings.ServerAddress + "/";

        var books = settings.Books;
        var services = new SceneNode("Services");
        var loader = services.AddComponent(new ConnectionManager
        {
            IsLocal = false,
            assetBundleURL = [.. Enumerable.Range(1, books.Select(b => b.bookNumber).DefaultIfEmpty(0).Max()).Select(n => $"{settings.ServerAddress}/{Book.RecordName(n)}")],
        });
        services.AddComponent(new AppManager { _ConnectionManager = loader });
        services.AddComponent(new AdManager());

        var (gameRoot, gameScreen) = StandInGameScreen();
        var shell = ShellScreens.Build(new ShellOptions
        {
            Books = books,
            CoverPose = settings.CoverPose,
            Loader = loader,
            GameScreen = gameScreen,
        });
        services.AddComponent(new ShellDemoDriver { Target = settings.Screen, Shell = shell, Loader = loader });
        world.Load(services);
        world.Load(shell.Root);
        world.Load(gameRoot);
    }

    private static (SceneNode Root, ScreenView Screen) StandInGameScreen()
    {
        var background = Gradient("camera-stand-in", UIColor.FromBytes(17, 24, 39), UIColor.FromBytes(55, 65, 81));
        var (root, screen, content) = Screen("GameScreen", shown: false, background);
        var top = new Vector2(0.5f, 1);
        var centre = new Vector2(0.5f, 0.5f);
        Label(content, "Title", "AR screen", 110, top, new Vector2(1000, 160), new Vector2(0, -240), Ink);
        Label(content, "Note", "A stand-in: the camera and the book's models appear here", 48, top, new Vector2(900, 160), new Vector2(0, -400), SoftInk);
        var status = Label(content, "Status", "Opening the book…", 60, centre, new Vector2(960, 200), Vector2.Zero, Accent);
        LabelledButton(content, "BackButton", "Back to the books", 60, new Vector2(640, 160), new Vector2(0, -560), Glass, Ink, () => UIManager.Instance?.StopARSession());
        ConnectionManager.OnBookLoaded += book => status.Content = $"Book {book.bookID} is open: {book.ObjectsPerBook.Count} objects";
        screen.OnPanelStateChanged += (state, _) =>
        {
            if (state == CanvasState.Enabled)
            {
                status.Content = "Opening the book…";
            }
        };
        return (root, screen);
    }
}
