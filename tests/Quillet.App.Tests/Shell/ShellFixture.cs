/*
 * Builds the whole shell in a temporary folder and gives tests the handles to drive and observe
 * it. The constructor registers the services, builds the scenes, subscribes to the static
 * connection events, loads everything and then steps until the first probe has been logged. Tests
 * act through Tap and Swipe, which feed scripted touches and step the world, and read results from
 * the log, the report lists and the covers' node names. Dispose has to run, because the event
 * handlers and the singletons it clears would otherwise outlive the test.
 */
using System.Numerics;
using Quillet.Platform.Ads;
using Quillet.Platform.Animation;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;
using Quillet.Platform.Net;
using Quillet.Platform.ScrollView;
using Quillet.Platform.UI;
using Quillet.Testing;

namespace Quillet.App.Tests.Shell;

/// <summary>
/// The shell's real screens on a headless phone-sized screen, with a content loader on a folder of
/// its own, a registry, an ad manager on a house network, a bare AR screen and an AR session with
/// trackers. It waits for the loader's first probe, so the connectivity flag is the test's to set.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillet-shell-").FullName;
    private readonly ScriptedInput input;

    public ShellFixture(int books = 6, Func<int, int>? bookNumber = null, int trackers = 2, bool withGameScreen = true, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        // Capture starts before anything is loaded, because the wait at the end of the constructor
        // looks for the probe's log line.
        Log = LogCapture.Begin();
        var headless = HeadlessWorld.Create();
        // The answer must be in place before the services load, since loading starts the probe.
        headless.Http.Status(ConnectionManager.ping_URL, 200);
        input = headless.Input;
        World = headless.World;
        World.Screen.Width = 540;
        World.Screen.Height = 960;
        StreamingFolder = Directory.CreateDirectory(Path.Combine(folder, "streaming")).FullName;
        World.AddService(new BundleCache(Path.Combine(folder, "cache")));
        World.AddService(new StreamingAssets { Folder = StreamingFolder });
        World.AddService(Reachability.Fixed(reachability));
        Network = new AdNetwork(World, new AdNetworkSettings { LoadLatencySeconds = 0 }, AdCreatives.Placeholders);
        World.AddService(Network);
        // Counts requests and not banners on display, and skips other ad formats. It is attached
        // before any scene loads, so early requests count too.
        Network.LoadRequested += (ad, _) => BannerRequests += ad.Format == AdFormat.Banner ? 1 : 0;

        var services = new SceneNode("Services");
        Loader = services.AddComponent(new ConnectionManager { IsLocal = true, Settings = new ConnectionSettings() });
        services.AddComponent(new AppManager { _ConnectionManager = Loader });
        services.AddComponent(new AdManager());
        var game = new SceneNode("GameScreen");
        UIRect.Of(game);
        game.AddComponent(new Canvas { Enabled = false });
        game.AddComponent(new TouchRaycaster { Enabled = false });
        GameScreen = game.AddComponent(new ScreenView());
        ArSession = new SceneNode("ARSession");
        Trackers = [.. Enumerable.Range(1, trackers).Select(i => ArSession.AddChild($"Tracker{i}"))];
        // Book i gets the picture "cover" plus i + 1 and, unless a test supplies numbers, the book
        // number i + 1. The cover pose is centred at full size at time 0.5 and shrinks to 0.4 at
        // both ends, 1000 units to either side.
        Shell = ShellScreens.Build(new ShellOptions
        {
            Books = [.. Enumerable.Range(0, books).Select(i => new CarouselScrollViewCellBase { img_Sprite = new Picture($"cover{i + 1}", 5, 7), bookNumber = bookNumber?.Invoke(i) ?? i + 1 })],
            CoverPose = new AnimationClip("scroll", [Pose(0, -1000, 0.4f), Pose(0.5f, 0, 1), Pose(1, 1000, 0.4f)]),
            Loader = Loader,
            GameScreen = withGameScreen ? GameScreen : null,
            ArSession = ArSession,
            ImageTrackers = Trackers,
        });
        ConnectionManager.OnInternetConnectivityChanged += Reports.Add;
        ConnectionManager.OnBookLoaded += Published.Add;
        World.Load(services);
        World.Load(Shell.Root);
        World.Load(game);
        World.Load(ArSession);
        // Without this wait the probe could answer in the middle of a test and overwrite the
        // connectivity flag. The extra step and the clear then drop the reports it caused.
        Assert.True(RealTime.StepUntil(World, () => Log.Infos.Any(l => l.StartsWith("Code : ", StringComparison.Ordinal))), "the first probe never answered");
        World.Step();
        Reports.Clear();
    }

    public LogCapture Log { get; }

    public World World { get; }

    public AdNetwork Network { get; }

    public ConnectionManager Loader { get; }

    public ScreenView GameScreen { get; }

    public SceneNode ArSession { get; }

    public IReadOnlyList<SceneNode> Trackers { get; }

    public ShellScene Shell { get; }

    public UIManager Navigator => Shell.Navigator;

    public CarouselScrollView Carousel => Shell.Carousel;

    public string StreamingFolder { get; }

    public int BannerRequests { get; private set; }

    public List<bool> Reports { get; } = [];

    public List<Book> Published { get; } = [];

    /// <summary>
    /// Counted from the log, so clearing the log also resets this number.
    /// </summary>
    public int Openings => Log.Infos.Count(l => l.StartsWith("Entering the book.....", StringComparison.Ordinal));

    public IEnumerable<CarouselScrollViewCell> VisibleCovers =>
        Shell.Carousel.Node.GetComponentsInChildren<CarouselScrollViewCell>();

    /// <summary>
    /// Throws unless exactly one cover carries the centre name, so reading it also checks that a
    /// single book is selected.
    /// </summary>
    public int SelectedIndex => VisibleCovers.Single(c => c.Node.Name == CarouselScrollViewCell.CentreName).DataIndex;

    /// <summary>
    /// Throws when no active node or more than one has the name, so a tap can't land on a hidden or
    /// ambiguous target.
    /// </summary>
    public SceneNode Named(string name) => Shell.Root.SelfAndDescendants().Single(n => n.Name == name && n.ActiveInHierarchy);

    /// <summary>
    /// Takes the first match, so several cells showing the same book don't make it throw.
    /// </summary>
    public CarouselScrollViewCell Cover(int dataIndex) => VisibleCovers.First(c => c.DataIndex == dataIndex);

    /// <summary>A finger goes down and comes up on the middle of a node.</summary>
    public void Tap(SceneNode node)
    {
        var at = Centre(node);
        input.Press(0, at);
        input.Release(0);
        World.Step();
        World.Step();
    }

    /// <summary>A finger goes down on a node, moves by <paramref name="by"/> pixels over some frames, and comes up.</summary>
    public void Swipe(SceneNode node, Vector2 by, int frames)
    {
        var from = Centre(node);
        input.Press(0, from);
        World.Step();
        for (var i = 1; i <= frames; i++)
        {
            // Each position is worked out from the start point, so no rounding builds up: -300
            // pixels over 4 frames gives offsets of -75, -150, -225 and -300.
            input.Move(0, from + (by * i / frames));
            World.Step();
        }

        input.Release(0);
        World.Step();
    }

    /// <summary>Steps until the carousel has come to rest.</summary>
    public void Settle() => Assert.True(
        World.StepUntil(() => !Shell.Scroller.IsAnimating && !Shell.Scroller.IsDragging && Shell.Scroller.Velocity == 0, 1200),
        "the carousel never came to rest");

    /// <summary>Shows book selection the way the start button does, and waits for the screens to settle.</summary>
    public void OpenBookSelection()
    {
        Tap(Named("StartButton"));
        World.Advance(1);
    }

    public void Dispose()
    {
        // Handlers come off first, so nothing that happens during teardown is recorded. The step
        // after Destroy lets the nodes go while the network and log still exist, and the folder is
        // deleted last.
        ConnectionManager.OnInternetConnectivityChanged -= Reports.Add;
        ConnectionManager.OnBookLoaded -= Published.Add;
        Shell.Root.Destroy();
        World.Step();
        AppManager.Instance = null;
        UIManager.Instance = null;
        AdManager.Inst = null;
        Network.Dispose();
        Log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private Vector2 Centre(SceneNode node)
    {
        // Layout is refreshed first, because a node that has moved since the last step would
        // otherwise give an outdated point to touch.
        World.System<UIEventSystem>().Layout.Refresh();
        return UIRect.Of(node).ScreenRect.Center;
    }

    private static PoseKey Pose(float time, float x, float scale) => new(time, new Vector3(x, 0, 0), Vector3.Zero, new Vector3(scale, scale, 1));
}
