using System.Numerics;
using Quillet.Platform.Animation;
using Quillet.Platform.Core;
using Quillet.Platform.ScrollView;
using Quillet.Platform.UI;
using static Quillet.WidgetKit;

namespace Quillet;

/// <summary>
/// Builds the shell's part of the scene: the start screen (title, start button), book selection with
/// the carousel of covers and its previous and next buttons, the loading panel with its progress
/// image, and the navigator with its screen table. Its whole surface is <see cref="Build"/>; the AR
/// screen, the loader and the AR session come in through <see cref="ShellOptions"/>.
/// </summary>
public static class ShellScreens
{
    /// <summary>A cover's size in canvas units (3:4, as the books' covers are); covers are drawn at this size at the centre.</summary>
    public static readonly Vector2 CoverSize = new(600, 800);

    /// <summary>Books needed before the carousel wraps round; fewer would show the same cover twice.</summary>
    public const int LoopFrom = 5;

    /// <summary>The line beside the camera's small preview on the start screen and book selection.</summary>
    public const string PreviewLine = "Or hold up a page of your book";

    private const float CellInterval = 0.25f;
    private const float NeighbourDistance = 500;
    private const string LoadingPanelName = "LoadingPanel";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1);

    public static ShellScene Build(ShellOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var root = new SceneNode("Shell");
        var (startRoot, startScreen, startView, startPreview) = StartScreen(options);
        var (listRoot, listScreen, listView, carousel, scroller, listPreview) = BookSelection(options);
        var (loadingPanel, progressSlider) = LoadingPanel(listView);
        listView.LoadingPanel = loadingPanel;
        if (options.Loader != null)
        {
            options.Loader.loadingScreen = loadingPanel;
            options.Loader.loadingSlider = progressSlider;
            // The loader gives the slider fractions on a local load and percentages on a remote one; a
            // shipped book among hosted ones then barely fills the bar, but it opens at once anyway.
            progressSlider.MaxValue = options.Loader.IsLocal ? 1 : 100;
        }

        var navigator = options.Navigator ?? root.AddChild("UIManager").AddComponent(new UIManager());
        navigator._currentScreen = ScreenType.StartScreen;
        navigator._previousScreen = ScreenType.StartScreen;
        navigator.connectionManager = options.Loader ?? navigator.connectionManager;
        navigator.AR_Session = options.ArSession ?? navigator.AR_Session;
        navigator.list_ImageTracker.AddRange(options.ImageTrackers);
        navigator._InBookView = options.InBookView ?? navigator._InBookView;
        navigator._allScreens.Add(new ScreenCollection(startScreen, ScreenType.StartScreen));
        navigator._allScreens.Add(new ScreenCollection(listScreen, ScreenType.BookSelection));
        if (options.GameScreen != null)
        {
            navigator._allScreens.Add(new ScreenCollection(options.GameScreen, ScreenType.GameScreen));
        }

        startRoot.SetParent(root);
        listRoot.SetParent(root);
        loadingPanel.SetParent(root);
        return new ShellScene(root, navigator, startScreen, startView, listScreen, listView, carousel, scroller, loadingPanel, [startPreview, listPreview]);
    }

    private static (SceneNode Root, ScreenView Screen, View_MainMenu View, CameraImage Preview) StartScreen(ShellOptions options)
    {
        var background = Gradient("start-background", UIColor.FromBytes(30, 27, 75), UIColor.FromBytes(88, 28, 135));
        var (root, screen, content) = Screen("StartScreen", shown: true, background);
        var view = root.AddComponent(new View_MainMenu { nextScreen = ScreenType.BookSelection, thisScreen = ScreenType.StartScreen });
        Label(content, "Title", options.Title, 190, Top, new Vector2(1000, 240), new Vector2(0, -260), Ink);
        Label(content, "Tagline", options.Tagline, 60, Top, new Vector2(960, 100), new Vector2(0, -420), SoftInk);
        if ((options.StartPicture ?? options.Books.FirstOrDefault()?.img_Sprite) is { } picture)
        {
            var width = 520f;
            var height = picture.Width > 0 ? Math.Min(760, width * picture.Height / picture.Width) : width;
            Box(content, "Picture", Centre, new Vector2(width, height), new Vector2(0, 40)).AddComponent(new Image { Picture = picture, RaycastTarget = false });
        }

        LabelledButton(content, "StartButton", "Start reading", 68, new Vector2(640, 170), new Vector2(0, -560), Accent, AccentInk, view.OnStartClicked);
        Label(content, "Hint", "Then point the camera at a page of your book", 44, Centre, new Vector2(900, 80), new Vector2(0, -700), SoftInk);
        // Under the hint, above the bottom edge.
        var preview = PagePreview(content, new Vector2(0, -845));
        return (root, screen, view, preview);
    }

    private static (SceneNode Root, ScreenView Screen, View_BookList View, CarouselScrollView Carousel, Scroller Scroller, CameraImage Preview) BookSelection(ShellOptions options)
    {
        var background = Gradient("books-background", UIColor.FromBytes(12, 18, 45), UIColor.FromBytes(30, 58, 95));
        var (root, screen, content) = Screen("BookSelection", shown: false, background);
        var view = root.AddComponent(new View_BookList());
        Label(content, "Title", "Choose a book", 96, Top, new Vector2(1000, 140), new Vector2(0, -200), Ink);

        var books = options.Books.Count;
        var carouselNode = Box(content, "Carousel", Centre, new Vector2(1080, 1000), new Vector2(0, 60));
        // An invisible surface, so a drag between the covers still moves the carousel.
        carouselNode.AddComponent(new Image { Color = UIColor.Clear });
        var scroller = carouselNode.AddComponent(new Scroller
        {
            MovementType = books >= LoopFrom ? MovementType.Unrestricted : MovementType.Elastic,
            // A drag as long as the distance between two covers moves by one book.
            ScrollSensitivity = 1080 / NeighbourDistance,
        });
        var covers = carouselNode.AddChild("Covers");
        UIRect.Of(covers).Stretch();
        var carousel = carouselNode.AddComponent(new CarouselScrollView
        {
            scroller = scroller,
            cellBases = [.. options.Books],
            cellInterval = CellInterval,
            cellOffset = 0.5f,
            loop = books >= LoopFrom,
            CellTemplate = CoverTemplate(options.CoverPose),
            CellContainer = covers,
        });

        LabelledButton(content, "PreviousBook", "«", 130, new Vector2(180, 180), new Vector2(-400, -560), Glass, Ink, carousel.OnPreviousCell);
        LabelledButton(content, "NextBook", "»", 130, new Vector2(180, 180), new Vector2(400, -560), Glass, Ink, carousel.OnNextCell);
        Label(content, "Hint", "Tap the cover in the middle to open it", 44, Centre, new Vector2(560, 140), new Vector2(0, -560), SoftInk);
        // Between the title and the covers: the bottom is the house banner's.
        var preview = PagePreview(content, new Vector2(0, 575));
        return (root, screen, view, carousel, scroller, preview);
    }

    /// <summary>The camera's small live picture and its line: a page of the library held up to it opens its book.</summary>
    private static CameraImage PagePreview(SceneNode content, Vector2 position)
    {
        var row = Box(content, "PagePreview", Centre, new Vector2(840, 160), position);
        var frame = Box(row, "Frame", new Vector2(0, 0.5f), new Vector2(213, 160), new Vector2(107, 0));
        frame.AddComponent(new Image { Color = Glass, RaycastTarget = false });
        var picture = Box(frame, "Camera", Centre, new Vector2(201, 148), Vector2.Zero).AddComponent(new CameraImage { RaycastTarget = false });
        Label(row, "Line", PreviewLine, 44, new Vector2(1, 0.5f), new Vector2(600, 150), new Vector2(-300, 0), Ink);
        return picture;
    }

    // A cover cell; a template outside the world, so only its copies live.
    private static SceneNode CoverTemplate(AnimationClip pose)
    {
        var cell = new SceneNode("Cover");
        UIRect.Of(cell).Place(Centre, CoverSize, Vector2.Zero);
        var image = cell.AddComponent(new Image());
        cell.AddComponent(new Button { TargetGraphic = image });
        cell.AddComponent(new Animator()).AddState("scroll", pose);
        cell.AddComponent(new CarouselScrollViewCell());
        return cell;
    }

    private static (SceneNode Panel, Slider Slider) LoadingPanel(View_BookList view)
    {
        var panel = new SceneNode(LoadingPanelName);
        UIRect.Of(panel);
        panel.AddComponent(new Canvas { SortOrder = 50 });
        panel.AddComponent(new TouchRaycaster());
        var dim = panel.AddChild("Dim");
        UIRect.Of(dim).Stretch();
        // Takes every touch, so nothing behind the panel is pressed while a book loads.
        dim.AddComponent(new Image { Color = new UIColor(0.02f, 0.03f, 0.08f, 0.82f) });
        var card = Box(panel, "Card", Centre, new Vector2(820, 400), Vector2.Zero);
        card.AddComponent(new Image { Color = Slate });
        Label(card, "Title", "Opening your book…", 64, Top, new Vector2(760, 120), new Vector2(0, -110), Ink);
        var track = Box(card, "Track", Centre, new Vector2(660, 36), new Vector2(0, -60));
        track.AddComponent(new Image { Color = Glass, RaycastTarget = false });
        var fill = track.AddChild("Progress");
        UIRect.Of(fill).Stretch();
        view._Progress = fill.AddComponent(new Image { Color = Accent, FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false });
        var slider = track.AddComponent(new Slider { Interactable = false });
        slider.OnValueChanged.AddListener(_ => view.SetProgress(slider.NormalizedValue));
        panel.SetActive(false);
        return (panel, slider);
    }
}
