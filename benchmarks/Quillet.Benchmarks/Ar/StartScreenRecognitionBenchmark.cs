using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Animation;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Rendering;
using Quillet.Platform.ScrollView;
using Quillet.Platform.Timing;

namespace Quillet.Benchmarks.Ar;

/// <summary>
/// One frame of the start screen, its camera preview up, while a camera films a new picture every frame: with the
/// tracker recognising each picture on the worker thread, and with no tracker at all. What the main thread does for
/// recognition is hand the newest picture over and take the last result back.
/// Budget: nothing allocated a frame, on any thread, and the same frame time with recognition as without.
/// </summary>
[MemoryDiagnoser]
[AllocationFree]
public class StartScreenRecognitionBenchmark
{
    private World world = null!;
    private BlindRecogniser recogniser = null!;

    [Params(false, true)]
    public bool Recognising { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new ManualClock(), new NullRenderer(), new ScriptedInput());
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        world.AddService(new DeviceCameras(new FilmingCameras()));
        recogniser = new BlindRecogniser();
        var pages = Enumerable.Range(1, 12).Select(i => new TargetDefinition($"page{i:00}", null, new Vector2(0.2f, 0.15f))).ToList();
        var game = GameScreen.Build(new GameScreenContent(pages, recogniser));
        var pose = AnimationClipJson.ReadFile(Repository.Content("shell", "carousel-scroll.json"));
        var shell = ShellScreens.Build(new ShellOptions
        {
            Books = [new CarouselScrollViewCellBase { bookNumber = 1 }],
            CoverPose = pose,
            GameScreen = game.Screen,
            ArSession = game.Session.Node,
            ImageTrackers = [game.Tracker.Node],
        });
        game.Backdrop.Previews.AddRange(shell.PagePreviews);
        var root = new SceneNode("Scene");
        var registry = root.AddComponent(new AppManager());
        registry._BookManager = game.Books;
        shell.Root.SetParent(root);
        game.Root.SetParent(root);
        world.Load(root);
        game.Tracker.Node.SetActive(Recognising);
        // Let the pages load, a hundred pictures go through the worker, and every list and pool reach its working size.
        var bound = Stopwatch.StartNew();
        for (var i = 0; i < 600 || (Recognising && recogniser.Pictures <= 100 && bound.Elapsed.TotalSeconds < 30); i++)
        {
            world.Step();
        }

        if (Recognising != recogniser.Pictures > 100 || shell.PagePreviews[0].Camera?.CurrentFrame == null)
        {
            throw new InvalidOperationException($"The set-up is not what is measured: {recogniser.Pictures} pictures recognised");
        }
    }

    [Benchmark]
    public void Frame() => world.Step();

    /// <summary>Sees no page in any picture, at once, so every frame takes a result back and hands a picture over.</summary>
    private sealed class BlindRecogniser : IImageRecogniser
    {
        private int pictures;

        public int Pictures => Volatile.Read(ref pictures);

        public bool RunsInline => false;

        public IReadOnlyList<TargetLoad> Load(IReadOnlyList<TargetDefinition> targets) => [.. targets.Select(t => new TargetLoad(true, t.Size))];

        public IReadOnlyList<PageSighting> Process(CameraFrame? frame)
        {
            Interlocked.Increment(ref pictures);
            return [];
        }
    }

    /// <summary>One back camera whose every take is a new picture, from a pool, so filming allocates nothing.</summary>
    private sealed class FilmingCameras : ICameraBackend, ICameraStream
    {
        private readonly CameraFramePool pool = new(640, 480, 3);
        private long sequence;

        public IReadOnlyList<CameraDevice> Devices { get; } = [new CameraDevice("back", false)];

        public int Width => 640;

        public int Height => 480;

        public bool IsVerticallyMirrored => false;

        public int RotationAngle => 0;

        public ICameraStream Open(string name, int requestedWidth, int requestedHeight) => this;

        public CameraFrame? TakeLatest() => pool.Rent(++sequence, sequence / 30.0);

        public void Play()
        {
        }

        public void Stop()
        {
        }

        public void Dispose()
        {
        }
    }
}
