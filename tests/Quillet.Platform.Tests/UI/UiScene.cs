using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.UI;

namespace Quillet.Platform.Tests.UI;

/// <summary>A headless world with canvases, widgets and a finger to tap them with.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 540, int height = 960)
    {
        Headless = HeadlessWorld.Create();
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    public HeadlessWorld Headless { get; }

    public World World => Headless.World;

    public UIEventSystem Events => World.System<UIEventSystem>();

    public SceneNode Canvas(string name = "Canvas", int sortOrder = 0, bool raycaster = true)
    {
        var node = new SceneNode(name);
        UIRect.Of(node);
        node.AddComponent(new Canvas { SortOrder = sortOrder });
        if (raycaster)
        {
            node.AddComponent(new TouchRaycaster());
        }

        World.Load(node);
        return node;
    }

    /// <summary>An image of the given size (canvas units) centred on a point offset from the parent's centre.</summary>
    public static SceneNode Box(SceneNode parent, string name, Vector2 size, Vector2 offset = default)
    {
        var node = parent.AddChild(name);
        UIRect.Of(node).Place(new Vector2(0.5f, 0.5f), size, offset);
        node.AddComponent(new Image());
        return node;
    }

    public static T Widget<T>(SceneNode parent, string name, Vector2 size, Vector2 offset = default)
        where T : Component, new() => Box(parent, name, size, offset).AddComponent(new T());

    public UIRect Laid(SceneNode node)
    {
        Events.Layout.Refresh();
        return UIRect.Of(node);
    }

    public void Tap(Vector2 screenPoint) => Drag(screenPoint, screenPoint);

    /// <summary>A finger goes down at one point, moves to another in steps, and comes up there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        // A finger lands on what was drawn, so the scene as built is shown for a frame first.
        World.Step();
        Headless.Input.Press(0, from);
        World.Step();
        for (var i = 1; i <= steps && from != to; i++)
        {
            Headless.Input.Move(0, Vector2.Lerp(from, to, i / (float)steps));
            World.Step();
        }

        Headless.Input.Release(0);
        World.Step();
    }
}
