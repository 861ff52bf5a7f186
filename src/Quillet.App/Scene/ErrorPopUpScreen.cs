using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.UI;
using static Quillet.WidgetKit;

namespace Quillet;

/// <summary>
/// Builds the no-internet popup: a dimmed backdrop that fades in, a panel that drops in from the top
/// with the title, the message, the action button (node <c>RetryButton</c>) and a close button
/// (node <c>ClosePopup</c>). It sits above every screen and starts hidden.
/// </summary>
public static class ErrorPopUpScreen
{
    public const int SortOrder = 50;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static ErrorPopUp Build(SceneNode parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.AddChild("ErrorPopUp");
        UIRect.Of(root);
        root.AddComponent(new Canvas { Enabled = false, SortOrder = SortOrder });
        root.AddComponent(new TouchRaycaster { Enabled = false });
        var dim = Animated(root, "Dim", new FadeAnimation());
        dim.AddComponent(new Image { Color = Dim });
        var panel = Animated(root, "Panel", new MoveAnimation { _startPositionType = MoveAnimation.PositionType.Top });
        UIRect.Of(panel).Place(Centre, new Vector2(860, 640), Vector2.Zero);
        panel.AddComponent(new Image { Color = Paper });
        var title = Label(panel, "Title", string.Empty, 72, Centre, new Vector2(780, 140), new Vector2(0, 200), Slate);
        var message = Label(panel, "Message", string.Empty, 46, Centre, new Vector2(780, 140), new Vector2(0, 40), Slate);
        // The popup adds its own click handlers each time it is shown.
        var retry = LabelledButton(panel, "RetryButton", "Retry", 56, new Vector2(420, 140), new Vector2(0, -180), Alert, Paper, static () => { });
        var close = LabelledButton(panel, "ClosePopup", "×", 56, new Vector2(100, 100), new Vector2(360, 260), Slate, Paper, static () => { });
        return root.AddComponent(new ErrorPopUp
        {
            txtTitle = title,
            txtContent = message,
            btnLabel = retry.Node.Find("Label")!.GetComponent<Text>(),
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
}
