using System.Numerics;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet.Platform.Rendering;
using Quillet.Platform.Tweening;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>The application's look (palette, gradients) and the few widget shapes its screens are made of; every screen draws from it.</summary>
public static class WidgetKit
{
    public const float TransitionSeconds = 0.45f;

    public static readonly UIColor Ink = UIColor.FromBytes(250, 248, 240);
    public static readonly UIColor SoftInk = UIColor.FromBytes(203, 213, 225);
    public static readonly UIColor Accent = UIColor.FromBytes(251, 191, 36);
    public static readonly UIColor AccentInk = UIColor.FromBytes(31, 27, 20);
    public static readonly UIColor Glass = new(1, 1, 1, 0.14f);

    /// <summary>Behind the AR screen's panels, dark enough to read over any camera picture.</summary>
    public static readonly UIColor Panel = new(0.07f, 0.09f, 0.16f, 0.85f);
    public static readonly UIColor Dark = UIColor.FromBytes(24, 26, 33);
    public static readonly UIColor Slate = UIColor.FromBytes(30, 41, 59);
    public static readonly UIColor Paper = UIColor.FromBytes(255, 251, 235);

    /// <summary>What asks to be fixed (the error popup's Retry), unlike the yellow that invites a tap.</summary>
    public static readonly UIColor Alert = UIColor.FromBytes(234, 88, 12);

    /// <summary>Over a screen behind a popup.</summary>
    public static readonly UIColor Dim = new(0, 0, 0, 0.6f);

    /// <summary>A full-screen panel: canvas, raycaster and UI camera, shown or hidden from the start.</summary>
    public static (SceneNode Root, ScreenView Screen, SceneNode Content) Screen(string name, bool shown, Picture background)
    {
        var root = new SceneNode(name);
        UIRect.Of(root);
        root.AddComponent(new Canvas { Enabled = shown });
        root.AddComponent(new TouchRaycaster { Enabled = shown });
        root.AddComponent(new Camera { Enabled = shown });
        var screen = root.AddComponent(new ScreenView());
        var content = root.AddChild("Content");
        UIRect.Of(content).Stretch();
        content.AddComponent(new Image { Picture = background });
        content.AddComponent(new MoveAnimation());
        content.AddComponent(new SimpleAnimation
        {
            showAnimationTime = TransitionSeconds,
            hideAnimationTime = TransitionSeconds,
            showAnimationEffect = EaseCurve.InOutCubic,
            hideAnimationEffect = EaseCurve.InOutCubic,
        });
        return (root, screen, content);
    }

    public static SceneNode Box(SceneNode parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var node = parent.AddChild(name);
        UIRect.Of(node).Place(anchor, size, position);
        return node;
    }

    public static Text Label(SceneNode parent, string name, string content, float fontSize, Vector2 anchor, Vector2 size, Vector2 position, UIColor colour) =>
        Box(parent, name, anchor, size, position).AddComponent(new Text { Content = content, FontSize = fontSize, Color = colour, RaycastTarget = false });

    /// <summary>A button with a centred label, named for scripts that tap it.</summary>
    public static Button LabelledButton(SceneNode parent, string name, string label, float fontSize, Vector2 size, Vector2 position, UIColor fill, UIColor ink, Action onClick)
    {
        var node = Box(parent, name, new Vector2(0.5f, 0.5f), size, position);
        var image = node.AddComponent(new Image { Color = fill });
        var button = node.AddComponent(new Button { TargetGraphic = image });
        button.OnClick.AddListener(onClick);
        var text = node.AddChild("Label");
        UIRect.Of(text).Stretch();
        text.AddComponent(new Text { Content = label, FontSize = fontSize, Color = ink, RaycastTarget = false });
        return button;
    }

    /// <summary>A label in ink, named "Label".</summary>
    public static Text Caption(SceneNode parent, string text, Vector2 anchor, Vector2 size, Vector2 position, float fontSize) =>
        Label(parent, "Label", text, fontSize, anchor, size, position, Ink);

    /// <summary>A yellow button with its label in dark ink, inset so the label never touches the edge.</summary>
    public static Button AccentButton(SceneNode parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, float fontSize, Action onClick)
    {
        var node = Box(parent, name, anchor, size, position);
        var image = node.AddComponent(new Image { Color = Accent });
        var button = node.AddComponent(new Button { TargetGraphic = image });
        button.OnClick.AddListener(onClick);
        Caption(node, label, new Vector2(0.5f, 0.5f), size - new Vector2(10, 10), Vector2.Zero, fontSize).Color = AccentInk;
        return button;
    }

    /// <summary>A top-to-bottom gradient, smooth once stretched over the screen.</summary>
    public static Picture Gradient(string name, UIColor top, UIColor bottom)
    {
        const int height = 256;
        var rgba = new byte[height * 4];
        for (var y = 0; y < height; y++)
        {
            var t = y / (height - 1f);
            rgba[(y * 4) + 0] = Channel(top.R, bottom.R, t);
            rgba[(y * 4) + 1] = Channel(top.G, bottom.G, t);
            rgba[(y * 4) + 2] = Channel(top.B, bottom.B, t);
            rgba[(y * 4) + 3] = 255;
        }

        return new Picture(name, 1, height, rgba);
    }

    private static byte Channel(float from, float to, float t) => (byte)Math.Round((from + ((to - from) * t)) * 255);
}
