using System.Numerics;
using Quillet.Desktop.Content;
using Quillet.Desktop.Journey;
using Quillet.Desktop.Memory;
using Quillet.Desktop.Reader;
using Quillet.Desktop.Tests.Support;
using Quillet.Desktop.Window;
using Quillet.Platform.Ads;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Net;
using Quillet.Testing;

namespace Quillet.Desktop.Tests.Journey;

/// <summary>
/// The main scene on a headless world, as the reader builds it from the committed scene content: the
/// sample books packed, the local ones in a streaming-assets folder of its own, book 2 hosted by the
/// reader's embedded server on loopback, the pages recognised by a scripted recogniser, and journey
/// scripts run by the real runner.
/// </summary>
public sealed class HeadlessReader : IJourneyStage, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillet-journey-").FullName;
    private readonly HeadlessWorld headless = HeadlessWorld.Create();
    private readonly bool settled;

    /// <param name="hostBook">Where a hosted book is fetched from instead of the embedded server, by its number.</param>
    /// <param name="cameras">The device's cameras; none when null.</param>
    /// <param name="settled">Each frame waits for the work under way to hand over, so a run repeats frame for frame.</param>
    public HeadlessReader(bool online = true, Func<int, string?>? hostBook = null, ICameraBackend? cameras = null, bool settled = false)
    {
        this.settled = settled;
        var streaming = Directory.CreateDirectory(Path.Combine(folder, "streaming")).FullName;
        var hosted = HostedFolder = Directory.CreateDirectory(Path.Combine(folder, "hosted")).FullName;
        BookPacker.Pack(Repository.Content("books"), streaming, TextWriter.Null);
        Content = SceneContent.Load(Repository.Content(SceneContent.FileName));
        foreach (var book in Content.Books.Where(b => !b.IsLocal))
        {
            File.Move(Path.Combine(streaming, Book.RecordName(book.Number)), Path.Combine(hosted, Book.RecordName(book.Number)));
        }

        Server = EmbeddedServer.Start(hosted);
        ConnectionManager.ping_URL = online ? Server.Address : "http://127.0.0.1:9/";

        // The reader's own embedded server answers, as in a run, so requests leave through the real transport.
        World.AddService<IHttpTransport>(new HttpTransport());
        World.AddService(new BundleCache(Path.Combine(folder, "cache")));
        World.AddService(new StreamingAssets { Folder = streaming });
        World.AddService(Reachability.Fixed(NetworkReachability.ReachableViaLocalAreaNetwork));
        // No ad ever fills, so nothing covers the screen at a moment the ads thread decides.
        World.AddService(new AdNetwork(World, new AdNetworkSettings { FillRate = 0 }, AdCreatives.Placeholders));
        World.AddService(new Keys());
        if (cameras != null)
        {
            World.Service<DeviceCameras>().Use(cameras);
        }

        Scene = MainScene.Load(World, Content, SceneAssets.Read(Content), new MainSceneSetup(Addresses(hostBook)));
        var desk = new SceneNode("Desktop");
        desk.AddComponent<QuitKey>();
        World.Load(desk);
    }

    public World World => headless.World;

    /// <summary>The folder the embedded server hosts the remote books from.</summary>
    public string HostedFolder { get; }

    public MainScene Scene { get; }

    public SceneContent Content { get; }

    public EmbeddedServer Server { get; }

    public IReadOnlyList<string> PageNames => [.. Content.Pages.Select(p => p.Name)];

    public string CurrentScreen => Scene.CurrentScreen;

    public string ShownModel => Scene.ShownModel;

    public int OpenBook => Scene.OpenBook;

    public Vector2 ModelCentre => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

    public List<string> Screenshots { get; } = [];

    public void Film(string? pageName)
    {
        headless.Recogniser.HideAll();
        if (pageName != null)
        {
            headless.Recogniser.Show(pageName);
        }
    }

    public void Screenshot(string path) => Screenshots.Add(path);

    public bool? ScreenshotSaved => true;

    public string? WriteMemoryReport(string path) => new MemoryReport([MemoryReport.Assets]).TryWrite(path);

    /// <summary>Runs a script on the world to its end and returns why it failed, or null when every step held.</summary>
    public string? Walk(string script)
    {
        var runner = new JourneyRunner(JourneyScript.Parse(script), headless.Input, World.Service<Keys>(), this, null, quitsWhenDone: false);
        World.AddService(runner);
        try
        {
            // Steps wait in application time, and a wait-for step on real work by the wall clock, through frames
            // that may take microseconds: a script has run too long only past both bounds.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            for (var frames = 0; !runner.Finished; frames++)
            {
                Assert.False(frames > 60 * 600 && wall.Elapsed.TotalSeconds > JourneyScript.MaxAwaitSeconds, "the script did not end");
                Step();
            }

            return runner.Failure;
        }
        finally
        {
            runner.Dispose();
        }
    }

    /// <summary>Steps frames while real work (a probe, a file, a download) finishes.</summary>
    public void Until(Func<bool> condition, string what)
    {
        if (!settled)
        {
            Assert.True(RealTime.StepUntil(World, condition, 30), what);
            return;
        }

        for (var frames = 0; !condition(); frames++)
        {
            Assert.True(frames < 600, what);
            Step();
        }
    }

    private void Step()
    {
        if (settled)
        {
            headless.StepSettled();
        }
        else
        {
            World.Step();
        }
    }

    private List<string> Addresses(Func<int, string?>? hostBook)
    {
        var addresses = Content.AddressesAgainst(Server.Address);
        return [.. addresses.Select((address, i) => hostBook?.Invoke(i + 1) ?? address)];
    }

    public void Dispose()
    {
        foreach (var root in World.Roots.ToList())
        {
            root.Destroy();
        }

        World.Step();
        Server.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
