using System.Numerics;
using Quillet.Platform.Scene;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>
/// Builds the no-internet popup: a dimmed backdrop that fades in, a panel that drops in from the top
/// with the title, the message, the action button (node <c>RetryButton</c>) and a close button
/// (node <c>ClosePopup</c>). It sits above every screen and starts hidden.
/// </summary>
public static class ErrorPopUpScreen
{
    public const int SortOrder = 50;

    private static readonly UIColor Ink = UIColor.FromBytes(30, 41, 59);
    private static readonly UIColor Paper = UIColor.FromBytes(255, 251, 235);
    private static readonly UIColor Accent = UIColor.FromBytes(234, 88, 12);

    public static ErrorPopUp Build(SceneNode parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.AddChild("ErrorPopUp");
        UIRect.Of(root);
        root.AddComponent(new Canvas { Enabled = false, SortOrder = SortOrder });
        root.AddComponent(new TouchRaycaster { Enabled = false });
        var dim = Animated(root, "Dim", new FadeAnimation());
        dim.AddComponent(new Image { Color = new UIColor(0, 0, 0, 0.6f) });
        var panel = Animated(root, "Panel", new MoveAnimation { _startPositionType = MoveAnimation.PositionType.Top });
        UIRect.Of(panel).Place(new Vector2(0.5f, 0.5f), new Vector2(860, 640), Vector2.Zero);
        panel.AddComponent(new Image { Color = Paper });
        var title = Label(panel, "Title", new Vector2(0, 200), 72);
        var message = Label(panel, "Message", new Vector2(0, 40), 46);
        var (retry, retryLabel) = Button(panel, "RetryButton", new Vector2(0, -180), Accent, "Retry");
        var (close, _) = Button(panel, "ClosePopup", new Vector2(360, 260), Ink, "×");
        UIRect.Of(close.Node).SizeDelta = new Vector2(100, 100);
        return root.AddComponent(new ErrorPopUp
        {
            txtTitle = title,
            txtContent = message,
            btnLabel = retryLabel,
            btnAction = retry,
            btnClose = close,
        });
    }

    private static SceneNode Animated(SceneNode parent, string name, BaseAnimation strategy)
    {
        var node = parent.AddChild(name);
        UIRect.Of(node).Stretch();
        node.AddComponent(strategy);
        node.AddComponent(new SimpleAnimation());
        return node;
    }

    private static Text Label(SceneNode parent, string name, Vector2 position, float size)
    {
        var node = parent.AddChild(name);
        UIRect.Of(node).Place(new Vector2(0.5f, 0.5f), new Vector2(780, 140), position);
        return node.AddComponent(new Text { FontSize = size, Color = Ink, RaycastTarget = false });
    }

    private static (Button Button, Text Label) Button(SceneNode parent, string name, Vector2 position, UIColor colour, string label)
    {
        var node = parent.AddChild(name);
        UIRect.Of(node).Place(new Vector2(0.5f, 0.5f), new Vector2(420, 140), position);
        var image = node.AddComponent(new Image { Color = colour });
        var button = node.AddComponent(new Button { TargetGraphic = image });
        var text = node.AddChild("Label");
        UIRect.Of(text).Stretch();
        return (button, text.AddComponent(new Text { Content = label, FontSize = 56, Color = Paper, RaycastTarget = false }));
    }
}
