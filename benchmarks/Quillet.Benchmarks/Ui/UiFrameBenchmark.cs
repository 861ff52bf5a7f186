using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Tweening;
using Quillet.Platform.UI;

namespace Quillet.Benchmarks.Ui;

/// <summary>
/// One frame of a screen with 200 widgets (100 buttons with labels in a scrolling list) and 50
/// running tweens, with a finger held on the list: layout, hit-testing and the tween step.
/// Budget: under 0.5 ms and nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
[AllocationFree]
public class UiFrameBenchmark
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        var headless = HeadlessWorld.Create();
        world = headless.World;
        var canvas = new SceneNode("Screen");
        UIRect.Of(canvas);
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new TouchRaycaster());
        var view = Box(canvas, new Vector2(1000, 1600));
        view.AddComponent(new ScrollView());
        var content = Box(view, new Vector2(1000, 0));
        content.AddComponent(new LayoutGroup { Spacing = 10 });
        view.GetComponent<ScrollView>()!.Content = UIRect.Of(content);
        for (var i = 0; i < 100; i++)
        {
            var item = Box(content, new Vector2(1000, 120));
            var image = item.AddComponent(new Image());
            item.AddComponent(new Button { TargetGraphic = image });
            Box(item, new Vector2(900, 100)).AddComponent(new Text { Content = $"Book {i}" });
        }

        world.Load(canvas);
        for (var i = 0; i < 50; i++)
        {
            var spinner = canvas.Children[0].Children[0].Children[i];
            spinner.TweenRotationAboutWorldAxis(Vector3.UnitZ, 360, 2f + (i * 0.01f)).LoopIncrementally();
        }

        headless.Input.Press(0, new Vector2(540, 960));
        // Let every list and pool reach its working size before measuring.
        for (var i = 0; i < 300; i++)
        {
            world.Step();
        }
    }

    [Benchmark]
    public void Frame() => world.Step();

    private static SceneNode Box(SceneNode parent, Vector2 size)
    {
        var node = parent.AddChild("Box");
        UIRect.Of(node).Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        return node;
    }
}
