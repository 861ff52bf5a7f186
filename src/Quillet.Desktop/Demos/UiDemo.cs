/*
 * Builds a small sample interface in code: four full-size screens and one popup per PopupType
 * value, each a scene node of its own. Build makes them from shared helpers, registers them with a
 * UIController and a PopupController on one navigator node, loads everything into the world and
 * shows the first screen. After that the buttons drive it: Next and Popup call the screen's own
 * methods, and Close calls the popup's. The pictures are computed pixel by pixel, so the demo
 * reads no image files.
 */
using System.Numerics;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Window;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet.Platform.UI;
using static Quillet.WidgetKit;

namespace Quillet.Desktop.Demos;

// The framework's sample screen types, not the application's own of the same names.
using ScreenCollection = global::ScreenCollection;
using ScreenType = global::ScreenType;

/// <summary>
/// The UI framework's sample screens in a window: four screens that slide on to the next, each able
/// to open one of two popups, with the toolkit's widgets on them.
/// </summary>
public static class UiDemo
{
    public static void Build(DesktopSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.Renderer.Add(new UiDrawLayer(session.Renderer.Text));
        var world = session.World;
        // One row per screen; the last column is the method that adds that screen's own widgets.
        // The length of this table also sets where the Next buttons wrap round.
        var screens = new (ScreenType Type, string Title, UIColor Colour, PopupType Popup, Action<SceneNode> Widgets)[]
        {
            (ScreenType.Screen1, "Screen 1: toggles", UIColor.FromBytes(37, 99, 235), PopupType.Popup1, Toggles),
            (ScreenType.Screen2, "Screen 2: slider", UIColor.FromBytes(22, 163, 74), PopupType.Popup2, SliderWithValue),
            (ScreenType.Screen3, "Screen 3: scroll view", UIColor.FromBytes(147, 51, 234), PopupType.Popup1, ScrollingList),
            (ScreenType.Screen4, "Screen 4: pictures", UIColor.FromBytes(220, 38, 38), PopupType.Popup2, Pictures),
        };

        var navigator = new SceneNode("Navigator");
        var controller = navigator.AddComponent(new UIController { _currentScreen = ScreenType.Screen1, _previousScreen = ScreenType.Screen1 });
        var popups = navigator.AddComponent(new PopupController());
        foreach (var (type, title, colour, popup, widgets) in screens)
        {
            // The wrap counts on ScreenType's values running from 0 in the order of the table:
            // with Screen4 as 3, (3 + 1) % 4 gives 0, the first screen again.
            var next = (ScreenType)(((int)type + 1) % screens.Length);
            var screen = Screen(type, next, popup, title, colour, widgets);
            controller._allScreens.Add(new ScreenCollection(screen, type));
            world.Load(screen.Node);
        }

        // Goes over the enum, so a new PopupType value gets a popup without a change here.
        foreach (var type in Enum.GetValues<PopupType>())
        {
            var popup = Popup(type);
            popups._popups.Add(new PopupData(popup, type));
            world.Load(popup.Node);
        }

        // Loaded after the loops, so both controllers have their full lists when they enter the
        // world; showing a screen comes last because it needs those lists.
        world.Load(navigator);
        controller.ShowThisScreen(ScreenType.Screen1, EnableDirection.Forward);
    }

    private static UIScreen1 Screen(ScreenType type, ScreenType next, PopupType popup, string title, UIColor colour, Action<SceneNode> widgets)
    {
        var root = PanelRoot(type.ToString(), sortOrder: 0);
        var screen = root.AddComponent(new UIScreen1 { myScreenType = type, nextScreenType = next, nextPopupType = popup });
        // The title, widgets and buttons hang under this node and not under the root, so they move
        // together when the screen slides.
        var content = Animated(root, "Content", new MoveAnimation());
        content.AddComponent(new Image { Color = colour });
        Caption(content, title, new Vector2(0.5f, 1), new Vector2(1000, 160), new Vector2(0, -180), 80);
        Caption(content, "Next slides this screen out and the next one in; Popup opens a popup over it.", new Vector2(0.5f, 1), new Vector2(900, 200), new Vector2(0, -380), 44);
        widgets(content);
        // Both buttons are placed from the bottom edge. Their positions are 460 apart and each is
        // 400 wide, which leaves a gap of 60.
        ButtonWithLabel(content, "Next", new Vector2(-230, 220), screen.OnNextScreen);
        ButtonWithLabel(content, "Popup", new Vector2(230, 220), screen.OpenPopup);
        return screen;
    }

    private static Popup1 Popup(PopupType type)
    {
        // Sort order 10 against the screens' 0 puts a popup above whichever screen is showing.
        var root = PanelRoot(type.ToString(), sortOrder: 10);
        var popup = root.AddComponent(new Popup1());
        var dim = Animated(root, "Dim", new FadeAnimation());
        dim.AddComponent(new Image { Color = new UIColor(0, 0, 0, 0.6f) });
        // Every type but Popup1 takes the second choice, here and in the two captions below, so a
        // third type would slide from the bottom and be titled "Popup 2".
        var slide = new MoveAnimation { _startPositionType = type == PopupType.Popup1 ? MoveAnimation.PositionType.Top : MoveAnimation.PositionType.Bottom };
        var panel = Animated(root, "Panel", slide);
        // Animated leaves the node stretched over its parent; this replaces that with a fixed size
        // in the centre, so the dimmed backdrop shows around it.
        UIRect.Of(panel).Place(new Vector2(0.5f, 0.5f), new Vector2(880, 720), Vector2.Zero);
        panel.AddComponent(new Image { Color = UIColor.FromBytes(30, 41, 59) });
        Caption(panel, type == PopupType.Popup1 ? "Popup 1" : "Popup 2", new Vector2(0.5f, 1), new Vector2(800, 140), new Vector2(0, -110), 72);
        Caption(panel, "It slides in from the " + (type == PopupType.Popup1 ? "top" : "bottom") + " over a fading backdrop.", new Vector2(0.5f, 0.5f), new Vector2(760, 200), new Vector2(0, 20), 44);
        // Measured from the panel's centre: half of its height of 720 is 360, so -360 is the
        // bottom edge and the button sits 130 above it, at -230.
        ButtonWithLabel(panel, "Close", new Vector2(0, -360 + 130), popup.OnPopupClose, anchorY: 0.5f);
        return popup;
    }

    private static void Toggles(SceneNode content)
    {
        var row = Box(content, "Languages", new Vector2(0.5f, 0.5f), new Vector2(960, 140), new Vector2(0, 100));
        // Three toggles of 300 and two gaps of 30 come to 960, exactly the row's width, so another
        // language needs a wider row or narrower toggles.
        row.AddComponent(new LayoutGroup { Axis = LayoutAxis.Horizontal, Spacing = 30, Padding = UIPadding.All(0), FitContent = false });
        var group = row.AddComponent(new ToggleGroup());
        foreach (var language in new[] { "English", "हिन्दी", "Both" })
        {
            var toggleNode = Box(row, language, Vector2.Zero, new Vector2(300, 140), Vector2.Zero);
            var background = toggleNode.AddComponent(new Image { Color = UIColor.FromBytes(15, 23, 42) });
            var check = Box(toggleNode, "Check", new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(60, 0)).AddComponent(new Image { Color = Accent });
            Caption(toggleNode, language, new Vector2(0.5f, 0.5f), new Vector2(200, 120), new Vector2(40, 0), 44);
            var toggle = toggleNode.AddComponent(new Toggle { TargetGraphic = background, Checkmark = check, Group = group });
            // Set after the initialiser has assigned the group and check mark; just one of the
            // three starts on.
            toggle.IsOn = language == "English";
        }
    }

    private static void SliderWithValue(SceneNode content)
    {
        var sliderNode = Box(content, "Volume", new Vector2(0.5f, 0.5f), new Vector2(800, 60), new Vector2(0, 100));
        sliderNode.AddComponent(new Image { Color = UIColor.FromBytes(15, 23, 42) });
        var fill = UIRect.Of(Box(sliderNode, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero));
        // Both anchors lie on the left edge but span the full height, so the fill starts with no
        // width and has its pivot on the left.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        // Not a raycast target, so the fill does not catch touches meant for the bar beneath it.
        fill.Node.AddComponent(new Image { Color = Accent, RaycastTarget = false });
        var handle = UIRect.Of(Box(sliderNode, "Handle", new Vector2(0, 0.5f), new Vector2(70, 110), Vector2.Zero));
        var handleImage = handle.Node.AddComponent(new Image { Color = Ink });
        var value = Caption(content, "50 %", new Vector2(0.5f, 0.5f), new Vector2(400, 100), new Vector2(0, 240), 56);
        var slider = sliderNode.AddComponent(new Slider { MinValue = 0, MaxValue = 100, FillRect = fill, HandleRect = handle, TargetGraphic = handleImage });
        // Rounded to a whole number for display: 49.6 reads as "50 %".
        slider.OnValueChanged.AddListener(v => value.Content = $"{v:0} %");
        // Set once the range and the listener are in place; the caption starts with the same "50
        // %", so the two agree from the beginning.
        slider.Value = 50;
    }

    private static void ScrollingList(SceneNode content)
    {
        var view = Box(content, "List", new Vector2(0.5f, 0.5f), new Vector2(800, 800), new Vector2(0, 0));
        view.AddComponent(new Image { Color = UIColor.FromBytes(15, 23, 42) });
        var scroll = view.AddComponent(new ScrollView());
        var items = UIRect.Of(view.AddChild("Items"));
        // With pivot and anchor both at the top, a growing list extends downwards and its first
        // item stays at the top.
        items.Pivot = new Vector2(0.5f, 1);
        items.Place(new Vector2(0.5f, 1), new Vector2(800, 0), Vector2.Zero);
        // Items of 760 and a padding of 20 on both sides fill the width of 800. Stacked, the
        // fifteen need 15 * 120 + 14 * 16 + 40 = 2064, well over the view's 800, so there is
        // something to scroll.
        items.Node.AddComponent(new LayoutGroup { Spacing = 16, Padding = UIPadding.All(20) });
        scroll.Content = items;
        for (var i = 1; i <= 15; i++)
        {
            var item = Box(items.Node, $"Item {i}", Vector2.Zero, new Vector2(760, 120), Vector2.Zero);
            var image = item.AddComponent(new Image { Color = i % 2 == 0 ? UIColor.FromBytes(71, 85, 105) : UIColor.FromBytes(51, 65, 85) });
            item.AddComponent(new Button { TargetGraphic = image });
            Caption(item, $"Book {i}", new Vector2(0.5f, 0.5f), new Vector2(700, 100), Vector2.Zero, 48);
        }
    }

    private static void Pictures(SceneNode content)
    {
        var frame = Box(content, "Frame", new Vector2(0.5f, 0.5f), new Vector2(800, 500), new Vector2(0, 150));
        frame.AddComponent(new Image { Color = UIColor.FromBytes(15, 23, 42) });
        var picture = Box(frame, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The picture's own size is zero because the fitter decides it: a ratio of 1 inside 800 by
        // 500 gives a square of 500.
        picture.AddComponent(new AspectRatioFitter { Mode = AspectMode.FitInParent, AspectRatio = 1 });
        picture.AddComponent(new RawImage { Texture = Gradient(128) });
        var bar = Box(content, "Progress", new Vector2(0.5f, 0.5f), new Vector2(800, 50), new Vector2(0, -200));
        bar.AddComponent(new Image { Color = Accent, FillAmount = 0.65f, Picture = Checker(32) });
    }

    /// <summary>
    /// The canvas and raycaster start disabled, so a panel is neither drawn nor touchable until it
    /// is shown; otherwise all panels would appear at once.
    /// </summary>
    private static SceneNode PanelRoot(string name, int sortOrder)
    {
        var root = new SceneNode(name);
        UIRect.Of(root);
        root.AddComponent(new Canvas { Enabled = false, SortOrder = sortOrder });
        root.AddComponent(new TouchRaycaster { Enabled = false });
        return root;
    }

    /// <summary>
    /// The strategy goes on before SimpleAnimation, so it is already on the node when that is
    /// added. Callers pass a new strategy for each node.
    /// </summary>
    private static SceneNode Animated(SceneNode parent, string name, BaseAnimation strategy)
    {
        var node = parent.AddChild(name);
        UIRect.Of(node).Stretch();
        node.AddComponent(strategy);
        node.AddComponent(new SimpleAnimation());
        return node;
    }

    private static void ButtonWithLabel(SceneNode parent, string label, Vector2 position, Action onClick, float anchorY = 0) =>
        AccentButton(parent, label, label, new Vector2(0.5f, anchorY), new Vector2(400, 140), position, 56, onClick);

    /// <summary>
    /// Red rises with x and green with y while blue stays at 200. Dividing by size keeps the values
    /// within a byte: at 128, the last column gives 127 * 255 / 128 = 253.
    /// </summary>
    private static Picture Gradient(int size) => Generated("gradient", size, (x, y) => ((byte)(x * 255 / size), (byte)(y * 255 / size), 200));

    /// <summary>
    /// Squares of 8 pixels, so a size of 32 gives four by four; (0, 0) is white and (8, 0) is grey.
    /// </summary>
    private static Picture Checker(int size) => Generated("checker", size, (x, y) => ((x / 8) + (y / 8)) % 2 == 0 ? ((byte)255, (byte)255, (byte)255) : ((byte)200, (byte)200, (byte)200));

    /// <summary>
    /// Calls pixel once for each position, row by row, and stores four bytes with full alpha, so
    /// generated pictures are opaque.
    /// </summary>
    private static Picture Generated(string name, int size, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (r, g, b) = pixel(x, y);
                var i = ((y * size) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        }

        return new Picture(name, size, size, rgba);
    }
}
