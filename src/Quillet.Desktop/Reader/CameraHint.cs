using System.Numerics;
using Quillet.Platform.Scene;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Reader;

/// <summary>A strip along the top of the window that says how to work the virtual camera; it takes no touches.</summary>
public static class CameraHint
{
    public const string Text = "Virtual camera: 1-9 or PageUp/PageDown hold a page up, 0 takes it away; " +
                               "arrows and right-drag move it, W/S nearer or farther, I/K J/L tilt, A/D turn";

    public static SceneNode Build()
    {
        var root = new SceneNode("CameraHint");
        UIRect.Of(root);
        root.AddComponent(new Canvas { SortOrder = 40 });
        var strip = root.AddChild("Strip");
        UIRect.Of(strip).Place(new Vector2(0.5f, 1), new Vector2(1080, 110), new Vector2(0, -55));
        strip.AddComponent(new Image { Color = new UIColor(0, 0, 0, 0.45f), RaycastTarget = false });
        var label = strip.AddChild("Label");
        UIRect.Of(label).Place(new Vector2(0.5f, 0.5f), new Vector2(1040, 100), Vector2.Zero);
        label.AddComponent(new Text { Content = Text, FontSize = 30, Color = UIColor.FromBytes(250, 250, 245), RaycastTarget = false });
        return root;
    }
}
