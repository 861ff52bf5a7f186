using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;
using Quillet.Platform.Net;
using Quillet.Platform.Storage;
using Quillet.Platform.UI;

namespace Quillet.App.Tests.Content;

/// <summary>
/// A headless scene with one connection manager, its loading screen and slider, a cache and a
/// streaming-assets folder of its own, HTTP through the test's transport, and a subscriber
/// that keeps every book this test publishes.
/// </summary>
public sealed class LoaderScene : IDisposable
{
    private readonly LogCapture log = LogCapture.Begin();
    private readonly TemporaryFolder temp = new("quillet-loader-");

    /// <param name="http">The answers, the probe's among them, scripted before the manager's start-up probe goes out.</param>
    public LoaderScene(IHttpTransport http, bool isLocal, IEnumerable<string>? urls = null, ContentBundleLimits? limits = null, ConnectionSettings? settings = null)
    {
        World.AddService<IHttpTransport>(http);
        StreamingFolder = Directory.CreateDirectory(Path.Combine(temp.Path, "streaming")).FullName;
        Cache = new BundleCache(Path.Combine(temp.Path, "cache"), limits);
        World.AddService(Cache);
        World.AddService(new StreamingAssets { Folder = StreamingFolder });
        World.AddService(Reachability.Fixed(NetworkReachability.ReachableViaLocalAreaNetwork));

        var root = new SceneNode("Scene");
        LoadingScreen = root.AddChild("LoadingScreen");
        LoadingScreen.SetActive(false);
        Slider = LoadingScreen.AddComponent(new Slider { MaxValue = 100 });
        Manager = root.AddChild("ConnectionManager").AddComponent<ConnectionManager>();
        Manager.IsLocal = isLocal;
        Manager.assetBundleURL = [.. urls ?? []];
        Manager.loadingScreen = LoadingScreen;
        Manager.loadingSlider = Slider;
        Manager.Settings = settings ?? new ConnectionSettings();
        ConnectionManager.OnBookLoaded += Published.Add;
        ConnectionManager.OnBookLoadFailed += Fail;
        World.Load(root);
    }

    public World World { get; } = HeadlessWorld.Create().World;

    public ConnectionManager Manager { get; }

    public SceneNode LoadingScreen { get; }

    public Slider Slider { get; }

    public BundleCache Cache { get; }

    public string StreamingFolder { get; }

    public OwnEvents<Book> Published { get; } = new();

    /// <summary>The books whose load failed, as the error popup hears of them.</summary>
    public OwnEvents<int> Failed { get; } = new();

    public IEnumerable<string> Errors => log.Errors;

    public int ProgressLines => log.Infos.Count(line => line.StartsWith("Progress : ", StringComparison.Ordinal));

    public IEnumerable<string> Infos => log.Infos;

    public void PutLocal(int bookId, byte[] bundle) => File.WriteAllBytes(Path.Combine(StreamingFolder, Book.RecordName(bookId)), bundle);

    /// <summary>Starts a load on the manager, as a view would, and runs it to its end.</summary>
    public void Load(int bookId, bool inBookView = false)
    {
        var task = Start(bookId, inBookView);
        Testing.RealTime.StepUntil(World, () => task.IsFinished && World.RunningTaskCount == 0 && Cache.WhenStored().IsCompleted);
    }

    public Platform.Core.FrameTaskHandle Start(int bookId, bool inBookView = false) =>
        Manager.StartTask(Manager.LoadBookFromLocalOrURL(bookId, inBookView));

    public void Dispose()
    {
        ConnectionManager.OnBookLoaded -= Published.Add;
        ConnectionManager.OnBookLoadFailed -= Fail;
        // Ends requests still waiting (a stalled probe) and disposes the transport with the other services.
        World.Unload();
        temp.Dispose();
        log.Dispose();
    }

    private void Fail(int bookId, string reason) => Failed.Add(bookId);
}
