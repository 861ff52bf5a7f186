using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Reader;

/// <summary>
/// A note under the in-book buttons, left of the object's picture, that says how to work the virtual
/// camera; shown only on the AR screen (it follows that screen's showing and hiding) while none of its menus is open
/// (they open over the same place), and it takes no touches.
/// </summary>
public sealed class CameraHint : Behaviour
{
    public const string Text = "Camera: 1-9 or PgUp/PgDn hold up a page, 0 takes it away.\n" +
                               "Arrows or right-drag move it, W/S nearer or farther, I/K J/L tilt, A/D turn.";

    private Canvas? canvas;
    private GameScreenParts? game;
    private bool onArScreen;

    public static SceneNode Build(GameScreenParts game)
    {
        var root = new SceneNode("CameraHint");
        UIRect.Of(root);
        var canvas = root.AddComponent(new Canvas { SortOrder = -1, Enabled = false });
        var hint = root.AddComponent(new CameraHint { canvas = canvas, game = game });
        var strip = root.AddChild("Strip");
        // Three lines of the note fit, however narrow the window makes them.
        UIRect.Of(strip).Place(new Vector2(0, 1), new Vector2(720, 150), new Vector2(380, -251));
        strip.AddComponent(new Image { Color = new UIColor(0, 0, 0, 0.45f), RaycastTarget = false });
        var label = strip.AddChild("Label");
        UIRect.Of(label).Place(new Vector2(0.5f, 0.5f), new Vector2(700, 144), Vector2.Zero);
        label.AddComponent(new Text { Content = Text, FontSize = 25, Color = UIColor.FromBytes(250, 250, 245), RaycastTarget = false });
        return hint.Node;
    }

    protected override void OnEnable() => game!.Screen.OnPanelStateChanged += Follow;

    protected override void OnDisable() => game!.Screen.OnPanelStateChanged -= Follow;

    protected override void OnFrame() =>
        canvas!.Enabled = onArScreen &&
                          game!.InBook.SettingsMenu is not { ActiveInHierarchy: true } && game.Books._SoundSettings is not { ActiveInHierarchy: true };

    private void Follow(CanvasState state, EnableDirection _) => onArScreen = state == CanvasState.Enabled;
}
