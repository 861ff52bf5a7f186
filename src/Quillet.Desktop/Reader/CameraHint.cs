using System.Numerics;
using Quillet.Platform.Scene;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Reader;

/// <summary>
/// A line low on the window, between the in-book buttons and the object list, that says how to hold a
/// page up to the virtual camera, shown only on the AR screen; it takes no touches. The README lists
/// the keys that move the page.
/// </summary>
public sealed class CameraHint : Behaviour
{
    private Canvas? canvas;

    public const string Text = "Camera: keys 1-9 or PgUp/PgDn hold up a page, 0 takes it away";

    public static SceneNode Build()
    {
        var root = new SceneNode("CameraHint");
        UIRect.Of(root);
        var hint = root.AddComponent(new CameraHint { canvas = root.AddComponent(new Canvas { SortOrder = 40, Enabled = false }) });
        var strip = root.AddChild("Strip");
        UIRect.Of(strip).Place(new Vector2(0.5f, 0), new Vector2(1080, 64), new Vector2(0, 305));
        strip.AddComponent(new Image { Color = new UIColor(0, 0, 0, 0.45f), RaycastTarget = false });
        var label = strip.AddChild("Label");
        UIRect.Of(label).Place(new Vector2(0.5f, 0.5f), new Vector2(1040, 60), Vector2.Zero);
        label.AddComponent(new Text { Content = Text, FontSize = 32, Color = UIColor.FromBytes(250, 250, 245), RaycastTarget = false });
        return hint.Node;
    }

    protected override void OnFrame() => canvas!.Enabled = UIManager.Instance?._currentScreen == ScreenType.GameScreen;
}
