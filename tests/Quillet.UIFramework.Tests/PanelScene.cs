using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.UI;

namespace Quillet.UIFramework.Tests;

/// <summary>A headless world with panels built the way a scene builds them: canvas, raycaster, panel, animated children.</summary>
internal sealed class PanelScene
{
    public PanelScene(int width = 1080, int height = 1920)
    {
        Headless = HeadlessWorld.Create();
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    public HeadlessWorld Headless { get; }

    public World World => Headless.World;

    /// <summary>A panel on its own canvas, loaded into the world; its raycaster starts off.</summary>
    public T Panel<T>(string name = "Panel", Action<SceneNode>? addChildren = null)
        where T : UIBase, new()
    {
        var node = new SceneNode(name);
        UIRect.Of(node);
        node.AddComponent(new Canvas());
        node.AddComponent(new TouchRaycaster { Enabled = false });
        var panel = node.AddComponent(new T());
        addChildren?.Invoke(node);
        World.Load(node);
        return panel;
    }

    /// <summary>An animated child: a rectangle with the strategy and the driver.</summary>
    public static SimpleAnimation Element<TStrategy>(SceneNode parent, string name = "Element", Action<SimpleAnimation>? configure = null)
        where TStrategy : BaseAnimation, new()
    {
        var node = parent.AddChild(name);
        UIRect.Of(node).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        node.AddComponent(new TStrategy());
        var element = new SimpleAnimation();
        configure?.Invoke(element);
        return node.AddComponent(element);
    }

    /// <summary>Steps until every tween has ended.</summary>
    public void RunUntilQuiet() => World.Advance(2);
}
