using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Animation;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet.Platform.Rendering;
using Quillet.Platform.ScrollView;
using Quillet.Platform.Timing;

namespace Quillet.Benchmarks.Ui;

/// <summary>
/// Book selection with a carousel of 1,000 books: one frame while a finger drags it back and forth
/// (input, UI layout, the scroll controller, cells taking other books and their poses), and one
/// scroll to a book, which announces it and refreshes every visible cover.
/// Budget: a frame under 0.3 ms, and neither allocates anything.
/// </summary>
[MemoryDiagnoser]
public class CarouselBenchmarks
{
    private const int Books = 1000;

    private World world = null!;
    private Scroller scroller = null!;
    private int nextBook;

    [GlobalSetup]
    public void Setup()
    {
        var finger = new SweepingFinger();
        world = new World(new ManualClock(), new NullRenderer(), finger);
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        var covers = Enumerable.Range(1, Books).Select(i => new CarouselScrollViewCellBase { img_Sprite = new Picture($"cover{i}", 600, 840), bookNumber = i }).ToList();
        var pose = AnimationClipJson.ReadFile(Repository.Content("shell", "carousel-scroll.json"));
        var shell = ShellScreens.Build(new ShellOptions { Books = covers, CoverPose = pose });
        world.Load(shell.Root);
        shell.Navigator.ShowThisScreen(ScreenType.BookSelection, EnableDirection.Forward);
        scroller = shell.Scroller;
        // Let the screen settle, put the finger down, and let every list and pool reach its working size.
        world.Advance(1);
        finger.Down = true;
        world.Advance(10);
        if (!scroller.IsDragging)
        {
            throw new InvalidOperationException("The finger does not drag the carousel");
        }
    }

    [Benchmark]
    public void DragFrame() => world.Step();

    [Benchmark]
    public void ScrollToBook() => scroller.ScrollTo(nextBook++ % Books, 0.4f);

    /// <summary>A finger that went down on the carousel and sweeps across it, back and forth, for ever.</summary>
    private sealed class SweepingFinger : IInputSource
    {
        private static readonly Vector2 Centre = new(270, 480);
        private long frame;
        private Vector2 last = Centre;

        public bool Down { get; set; }

        public void Poll(List<Touch> touches)
        {
            if (!Down)
            {
                return;
            }

            var phase = frame++ == 0 ? TouchPhase.Began : TouchPhase.Moved;
            var position = Centre + new Vector2(200 * MathF.Sin(frame * 0.05f), 0);
            touches.Add(new Touch(0, position, position - last, phase));
            last = position;
        }
    }
}
