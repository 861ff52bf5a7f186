using System.Numerics;
using Quillet.Platform.Ar;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Scene;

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
    private MainScene(SceneNode root, AppManager app, UIManager navigator, ConnectionManager connection, GameScreenParts game, ErrorPopUp errorPopUp)
    {
        Root = root;
        App = app;
        Navigator = navigator;
        Connection = connection;
        Game = game;
        ErrorPopUp = errorPopUp;
    }

    public SceneNode Root { get; }

    public AppManager App { get; }

    public UIManager Navigator { get; }

    public ConnectionManager Connection { get; }

    public GameScreenParts Game { get; }

    public ErrorPopUp ErrorPopUp { get; }

    /// <summary>The screen the navigator shows now.</summary>
    public string CurrentScreen => Navigator._currentScreen.ToString();

    /// <summary>Builds the scene and loads it into the world.</summary>
    /// <exception cref="SceneContentException">A cover or banner picture cannot be read.</exception>
    public static MainScene Load(World world, SceneContent content, MainSceneSetup setup)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(setup);
        var root = new SceneNode("MainScene");

        // Creation steps run in the order of the nodes: the registry first, as every other part reads it.
        var registry = root.AddChild("AppManager");
        var app = registry.AddComponent<AppManager>();
        registry.AddComponent<AssetManager>();
        registry.AddComponent<IntegrationManager>();
        app.scannedAdBanner = [.. content.Banners.Select(b => new ScannedAdBanner { name = b.PageName, banner = Read(b.PicturePath, "banners") })];

        var navigator = root.AddChild("UIManager").AddComponent<UIManager>();
        root.AddChild("AdManager").AddComponent<AdManager>();

        var connection = root.AddChild("ConnectionManager").AddComponent<ConnectionManager>();
        connection.IsLocal = content.AllLocal;
        connection.LocalBooks = [.. content.Books.Where(b => b.IsLocal).Select(b => b.Number)];
        connection.assetBundleURL = [.. setup.BundleAddresses];
        app._ConnectionManager = connection;
        navigator.connectionManager = connection;

        var pages = content.Pages.Select(p => new TargetDefinition(p.Name, p.PicturePath, new Vector2(p.WidthMetres, 0))).ToList();
        var game = GameScreen.Build(new GameScreenContent(pages, setup.Recogniser) { Capture = setup.Capture });
        game.Root.SetParent(root);
        app._BookManager = game.Books;
        app._AudioManager = game.Narration;
        game.Books.BannerSeconds = content.BannerSeconds;
        navigator._allScreens.Add(new ScreenCollection(game.Screen, ScreenType.GameScreen));
        // Active at load so that the tracker loads the pages; the navigator switches it off once they are in.
        navigator.AR_Session = game.Session.Node;
        navigator.list_ImageTracker = [game.Tracker.Node];

        var errorPopUp = ErrorPopUpScreen.Build(root);
        world.Load(root);
        return new MainScene(root, app, navigator, connection, game, errorPopUp);
    }

    private static Picture Read(string path, string field)
    {
        try
        {
            return PictureFile.Read(path);
        }
        catch (RecordFormatException e)
        {
            throw new SceneContentException($"{field}: {e.Message}", e);
        }
    }
}
