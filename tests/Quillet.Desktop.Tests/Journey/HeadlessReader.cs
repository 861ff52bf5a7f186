using System.Numerics;
using System.Text.Json.Nodes;
using Quillet.Desktop.Content;
using Quillet.Desktop.Journey;
using Quillet.Desktop.Reader;
using Quillet.Desktop.Tests.Support;
using Quillet.Desktop.Window;
using Quillet.Platform.Ads;
using Quillet.Platform.Ar;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Net;
using Quillet.Platform.Scene;
using Quillet.Platform.Settings;
using Quillet.Testing;

namespace Quillet.Desktop.Tests.Journey;

/// <summary>
/// The main scene on a headless world, as the reader builds it: book 1 local in its own streaming-assets
/// folder, book 2 hosted by the reader's embedded server on loopback, the sample pages recognised by a
/// scripted recogniser, and journey scripts run by the real runner.
/// </summary>
public sealed class HeadlessReader : IJourneyStage, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillet-journey-").FullName;
    private readonly HeadlessWorld headless = HeadlessWorld.Create();
    private readonly ScriptedRecogniser recogniser = new();
    private readonly SettingsStore settings = SettingsStore.Default;

    public HeadlessReader(bool online = true)
    {
        SettingsStore.Default = SettingsStore.InMemory();
        var streaming = Directory.CreateDirectory(Path.Combine(folder, "streaming")).FullName;
        var hosted = Directory.CreateDirectory(Path.Combine(folder, "hosted")).FullName;
        var books = Directory.CreateDirectory(Path.Combine(folder, "books")).FullName;
        CopyBook(Repository.Content("books", "book1"), Path.Combine(books, "book1"), 1);
        CopyBook(Repository.Content("books", "book1"), Path.Combine(books, "book2"), 2);
        BookPacker.Pack(books, streaming, TextWriter.Null);
        File.Move(Path.Combine(streaming, "book2"), Path.Combine(hosted, "book2"));
        Server = EmbeddedServer.Start(hosted);
        ConnectionManager.ping_URL = online ? Server.Address : "http://127.0.0.1:9/";

        Content = SceneContent.Load(WriteScene());
        World.AddService(new BundleCache(Path.Combine(folder, "cache")));
        World.AddService(new StreamingAssets { Folder = streaming });
        World.AddService(Reachability.Fixed(NetworkReachability.ReachableViaLocalAreaNetwork));
        // No ad ever fills, so nothing covers the screen at a moment the ads thread decides.
        World.AddService(new AdNetwork(World, new AdNetworkSettings { FillRate = 0 }, AdCreatives.Placeholders));
        Scene = MainScene.Load(World, Content, SceneAssets.Read(Content), new MainSceneSetup(Content.AddressesAgainst(Server.Address), recogniser));
        var desk = new SceneNode("Desktop");
        desk.AddComponent<QuitKey>();
        World.Load(desk);
    }

    public World World => headless.World;

    public MainScene Scene { get; }

    public SceneContent Content { get; }

    public EmbeddedServer Server { get; }

    public IReadOnlyList<string> PageNames => [.. Content.Pages.Select(p => p.Name)];

    public string CurrentScreen => Scene.CurrentScreen;

    public Vector2 ModelCentre => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

    public List<string> Screenshots { get; } = [];

    public void Film(string? pageName)
    {
        recogniser.HideAll();
        if (pageName != null)
        {
            recogniser.Show(pageName);
        }
    }

    public void Screenshot(string path) => Screenshots.Add(path);

    /// <summary>Runs a script on the world to its end and returns why it failed, or null when every step held.</summary>
    public string? Walk(string script)
    {
        var runner = new JourneyRunner(JourneyScript.Parse(script), headless.Input, World.Service<Keys>(), this, null, quitsWhenDone: false);
        World.AddService(runner);
        try
        {
            // Steps wait in application time; the bound is only for a script that never ends.
            Assert.True(World.StepUntil(() => runner.Finished, 60 * 600), "the script did not end");
            return runner.Failure;
        }
        finally
        {
            runner.Dispose();
        }
    }

    /// <summary>Steps frames while real work (a probe, a file, a download) finishes.</summary>
    public void Until(Func<bool> condition, string what) => Assert.True(RealTime.StepUntil(World, condition, 30), what);

    public void Dispose()
    {
        foreach (var root in World.Roots.ToList())
        {
            root.Destroy();
        }

        World.Step();
        Server.Dispose();
        SettingsStore.Default = settings;
        Directory.Delete(folder, recursive: true);
    }

    private static void CopyBook(string from, string to, int number)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(from, "book1.json")))!;
        record["bookID"] = number;
        File.Delete(Path.Combine(to, "book1.json"));
        File.WriteAllText(Path.Combine(to, $"book{number}.json"), record.ToJsonString());
    }

    private string WriteScene()
    {
        var pages = Repository.Content("pages");
        var scene = new JsonObject
        {
            ["books"] = new JsonArray(
                new JsonObject { ["number"] = 1, ["cover"] = Repository.Content("covers", "book1.png"), ["local"] = true },
                new JsonObject { ["number"] = 2, ["cover"] = Repository.Content("covers", "book1.png"), ["local"] = false }),
            ["bundleAddresses"] = new JsonArray("book1", "book2"),
            ["coverPose"] = Repository.Content("shell", "carousel-scroll.json"),
            ["pages"] = new JsonArray([.. Enumerable.Range(1, 3).Select(i => (JsonNode)new JsonObject { ["name"] = $"page{i:00}", ["picture"] = Path.Combine(pages, $"page{i:00}.jpg") })]),
            ["banners"] = new JsonArray(new JsonObject { ["page"] = "page02", ["picture"] = Repository.Content("ads", "banners", "01-reading-club.png") }),
        };
        var path = Path.Combine(folder, "scene.json");
        File.WriteAllText(path, scene.ToJsonString());
        return path;
    }
}
