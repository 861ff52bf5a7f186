using System.Numerics;
using Quillet.Platform.Ar;
using Quillet.Platform.Core;
using Quillet.Platform.ScrollView;

namespace Quillet;

/// <summary>
/// The composition root: builds the whole scene from its content, wires every public field, and loads
/// it so that start-up runs in order: every creation step (registry, navigator and ad manager publish
/// themselves, the connection manager starts its first probe, panels take their canvases), then the
/// subscriptions of enabled behaviours, then the start steps before the first frame, with the AR session
/// active until every page has loaded. The same scene runs headless and in the window.
/// </summary>
public sealed class MainScene
{
    private MainScene(SceneNode root, AppManager app, ConnectionManager connection, ShellScene shell, GameScreenParts game, ErrorPopUp errorPopUp)
    {
        Root = root;
        App = app;
        Connection = connection;
        Shell = shell;
        Game = game;
        ErrorPopUp = errorPopUp;
    }

    public SceneNode Root { get; }

    public AppManager App { get; }

    public UIManager Navigator => Shell.Navigator;

    public ConnectionManager Connection { get; }

    public ShellScene Shell { get; }

    public GameScreenParts Game { get; }

    public ErrorPopUp ErrorPopUp { get; }

    /// <summary>The screen the navigator shows now.</summary>
    public string CurrentScreen => Navigator._currentScreen.ToString();

    /// <summary>The model standing on the page, by its file's name without extension ("tree"), or "none".</summary>
    public string ShownModel => Game.Books.ShownObject?._3DModel is { } model ? Path.GetFileNameWithoutExtension(model.Name) : "none";

    /// <summary>The number of the book loaded now, 0 for none.</summary>
    public int OpenBook => Game.Books._currentBook?.bookID ?? 0;

    /// <summary>Builds the scene and loads it into the world.</summary>
    public static MainScene Load(World world, SceneContent content, SceneAssets assets, MainSceneSetup setup)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(setup);
        var root = new SceneNode("MainScene");

        // Creation steps run in the order of the nodes: the registry first, as every other part reads it.
        var registry = root.AddChild("AppManager");
        var app = registry.AddComponent<AppManager>();
        registry.AddComponent<AssetManager>();
        registry.AddComponent<IntegrationManager>();
        app.scannedAdBanner = [.. content.Banners.Select((b, i) => new ScannedAdBanner { name = b.PageName, banner = assets.Banners[i] })];

        var adManager = new SceneNode("AdManager");
        adManager.AddComponent<AdManager>();
        var connectionNode = new SceneNode("ConnectionManager");
        var connection = connectionNode.AddComponent<ConnectionManager>();
        connection.IsLocal = content.AllLocal;
        connection.LocalBooks = [.. content.Books.Where(b => b.IsLocal).Select(b => b.Number)];
        connection.assetBundleURL = [.. setup.BundleAddresses];
        app._ConnectionManager = connection;

        var game = GameScreen.Build(new GameScreenContent([.. content.Pages.Select(p => p.Target)], world.Service<IImageRecogniser>()) { Capture = setup.Capture });
        app._BookManager = game.Books;
        app._AudioManager = game.Narration;
        game.Books.BannerSeconds = content.BannerSeconds;
        game.Books.pageObjects = content.Pages.Where(p => p.Shows != null).ToDictionary(p => p.Name, p => p.Shows!);
        game.Books.bookTitles = content.Books.ToDictionary(b => b.Number, b => b.Title);

        // Active at load so that the tracker loads the pages; the navigator switches it off once they are in.
        var shell = ShellScreens.Build(new ShellOptions
        {
            Books = [.. content.Books.Select((b, i) => new CarouselScrollViewCellBase { img_Sprite = assets.Covers[i], bookNumber = b.Number })],
            CoverPose = assets.CoverPose,
            Loader = connection,
            GameScreen = game.Screen,
            InBookView = game.InBook,
            ArSession = game.Session.Node,
            ImageTrackers = [game.Tracker.Node],
        });

        game.Backdrop.Previews.AddRange(shell.PagePreviews);

        // Creation in the start-up order: registry, navigator, ad manager, the loader's first probe, then the views and panels.
        shell.Navigator.Node.SetParent(root);
        adManager.SetParent(root);
        connectionNode.SetParent(root);
        shell.Root.SetParent(root);
        game.Root.SetParent(root);
        OfferWayOutOfLoading(shell, game, connection);
        var errorPopUp = ErrorPopUpScreen.Build(root);
        world.Load(root);
        return new MainScene(root, app, connection, shell, game, errorPopUp);
    }

    /// <summary>
    /// A download that fails leaves the loading panel up, and the panel takes every touch; this button
    /// on it ends the load and leaves the book the way Back does.
    /// </summary>
    private static void OfferWayOutOfLoading(ShellScene shell, GameScreenParts game, ConnectionManager connection)
    {
        var card = shell.LoadingPanel.Find("Card") ?? shell.LoadingPanel;
        WidgetKit.LabelledButton(card, "CancelLoading", "Back to the books", 46, new Vector2(520, 100), new Vector2(0, -135), WidgetKit.Glass, WidgetKit.Ink, () =>
        {
            // The load ends even when going back waits for the connection.
            connection.CancelLoad();
            if (shell.Navigator._currentScreen == ScreenType.GameScreen)
            {
                game.Books.OnBack();
            }
        });
    }
}
