using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillet.Platform.Ar;
using Quillet.Platform.Assets;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Rendering;
using Quillet.Platform.Timing;

namespace Quillet.Benchmarks.Ar;

/// <summary>
/// One frame of the AR screen at steady state: a book's model shown on a tracked page of twenty, its
/// narration played, the in-book interface up, and one finger turning the model every frame. The
/// recogniser hands back the same sighting, so what is measured is the application's frame work
/// (registry, session controller, touch control, UI events, tweens) and the tracker's hand-over.
/// Budget: nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class ArFrameBenchmark
{
    private readonly SwayingFinger finger = new();
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new ManualClock(), new NullRenderer(), finger);
        var pages = Enumerable.Range(1, 20).Select(i => new TargetDefinition($"page{i:00}", null, new Vector2(0.2f, 0.15f))).ToList();
        var parts = GameScreen.Build(new GameScreenContent(pages, new StillRecogniser()));
        var root = new SceneNode("Scene");
        var registry = root.AddComponent(new AppManager());
        registry._BookManager = parts.Books;
        registry._AudioManager = parts.Narration;
        parts.Root.SetParent(root);
        world.Load(root);
        parts.Screen.Show(EnableDirection.Forward);
        var book = new Book { bookID = 1, _bookType = BookType.ModelWithImage, EngAudio = true };
        book.ObjectsPerBook.Add(new BookObject
        {
            ObjectId = 1,
            _3DModel = new ModelTemplate("model", new SceneNode("Model")),
            _ClipToBePlayedEnglish = new SoundClip("narration", 3),
            _2DImage = new Picture("picture", 1, 1),
        });
        parts.Books.LoadBook(book);
        parts.InBook.Show();
        world.Advance(6);
        finger.Down = true;
        for (var i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame() => world.Step();

    /// <summary>One finger held on the model, moving a pixel left or right each frame.</summary>
    private sealed class SwayingFinger : IInputSource
    {
        private int direction = 1;

        public bool Down { get; set; }

        public void Poll(List<Touch> touches)
        {
            if (Down)
            {
                direction = -direction;
                touches.Add(new Touch(0, new Vector2(540 + direction, 1000), new Vector2(2 * direction, 0), TouchPhase.Moved));
            }
        }
    }

    /// <summary>Sees the first page, always at the same pose, without work or allocation.</summary>
    private sealed class StillRecogniser : IImageRecogniser
    {
        private readonly PageSighting[] seen = [new(0, new PagePose(new Vector3(0, 0, -0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)), [])];

        public bool RunsInline => true;

        public IReadOnlyList<TargetLoad> Load(IReadOnlyList<TargetDefinition> targets) => [.. targets.Select(t => new TargetLoad(true, t.Size))];

        public IReadOnlyList<PageSighting> Process(CameraFrame? frame) => seen;
    }
}
