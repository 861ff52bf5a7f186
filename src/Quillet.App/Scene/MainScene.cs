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
    private MainScene(SceneNode root, AppManager app, ConnectionManager connection, ErrorPopUp errorPopUp)
    {
        Root = root;
        App = app;
        Connection = connection;
        ErrorPopUp = errorPopUp;
    }

    public SceneNode Root { get; }

    public AppManager App { get; }

    public ConnectionManager Connection { get; }

    public ErrorPopUp ErrorPopUp { get; }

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

        root.AddChild("AdManager").AddComponent<AdManager>();

        var connection = root.AddChild("ConnectionManager").AddComponent<ConnectionManager>();
        connection.IsLocal = content.AllLocal;
        connection.LocalBooks = [.. content.Books.Where(b => b.IsLocal).Select(b => b.Number)];
        connection.assetBundleURL = [.. setup.BundleAddresses];
        app._ConnectionManager = connection;

        var errorPopUp = ErrorPopUpScreen.Build(root);
        world.Load(root);
        return new MainScene(root, app, connection, errorPopUp);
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
