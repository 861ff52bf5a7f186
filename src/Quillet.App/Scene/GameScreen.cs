/*
 * Assembles the AR screen as a detached node tree and hands back its working parts; nothing runs
 * until the caller loads the root. Build makes the session and tracker first, because the pages
 * refer to the tracker, then the screen with its widgets, then the narration and the book session.
 * InBookInterface makes the BookManager and binds the buttons to it, while CaptionBand makes the
 * ReadAlong; Build completes both afterwards, giving one a node and the other its audio source.
 * Panels are filled while active and switched off last. No state is kept between calls, so each
 * call gives a new tree.
 */
using System.Numerics;
using Quillet.Platform.Ar;
using Quillet.Platform.Assets;
using Quillet.Platform.Audio;
using Quillet.Platform.Core;
using Quillet.Platform.UI;
using static Quillet.WidgetKit;

namespace Quillet;

/// <summary>
/// Builds the AR screen: the camera backdrop, the in-book interface (object list, picture, the
/// next, previous, back, settings, sound, screenshot and share buttons, the settings, sound,
/// loading, warning and sponsor-banner panels, the read-along caption band), the page registry
/// with a model parent node per page, the book session controller, the narration player, and the
/// AR session with its tracker.
/// <see cref="Build"/> is the whole public surface; the caller loads the root and wires the parts
/// into the registry and the navigator.
/// </summary>
public static class GameScreen
{
    // The words already read: a softer ink than the words still to come.
    private static readonly UIColor ReadInk = UIColor.FromBytes(167, 243, 208);

    /// <summary>
    /// Null content throws before any node is made. The returned root has no parent: MainScene
    /// first sets the page objects, book titles and banner time on the parts, then hangs the root
    /// under its own and loads the world.
    /// </summary>
    public static GameScreenParts Build(GameScreenContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var root = new SceneNode("AR");

        // The session asks for the same picture size as the backdrop camera below, 640 by 480
        // unless the content says otherwise.
        var session = root.AddChild("AR Session").AddComponent(new ArSession
        {
            RequestedWidth = content.CameraWidth,
            RequestedHeight = content.CameraHeight,
        });
        var tracker = root.AddChild("Image Tracker").AddComponent(new ImageTracker
        {
            Session = session,
            Recogniser = content.Recogniser,
            CentresWorldOnPage = true,
        });
        var pages = root.AddChild("Image Targets");
        var registry = pages.AddComponent(new ImageTargetManager());
        // Pages are registered in the order of the content, and ArView.TrackedPages walks the
        // registry in that same order. With no pages the registry stays empty.
        foreach (var page in content.Pages)
        {
            var pageNode = pages.AddChild(page.Name);
            var controller = pageNode.AddComponent(new ImageTargetController { Definition = page, Tracker = tracker });
            // The touch control turns and pinches the page's model parent, which the session resets.
            var modelParent = pageNode.AddChild("Model parent");
            modelParent.AddComponent(new Object_Book());
            // Both halves must belong to the same page: ArView shows a page only while this model
            // parent is active in the hierarchy and this controller is tracked.
            registry.targets.Add(new CustomTarget { controller = controller, transform = modelParent });
        }

        var screenNode = root.AddChild("Game Screen");
        UIRect.Of(screenNode);
        // The canvas starts disabled, so building the tree does not by itself put the screen up.
        screenNode.AddComponent(new Canvas { Enabled = false });
        screenNode.AddComponent(new TouchRaycaster());
        var screen = screenNode.AddComponent(new ScreenView());
        var backdrop = Backdrop(screenNode, content);
        var view = screenNode.AddComponent(new View_InBook { ScreenCapture = content.Capture });
        var (books, readAlong) = InBookInterface(screenNode, view, content.Books);

        var narrationNode = root.AddChild("Narration");
        // The inner AddComponent is evaluated first, so the AudioSource is already on the node
        // when the AudioManager joins it.
        var narration = narrationNode.AddComponent(new AudioManager { _MainSource = narrationNode.AddComponent(new AudioSource()) });
        // Captions follow the very source the narration plays through; InBookInterface could not
        // set it, as the source did not exist yet.
        readAlong.Source = narration._MainSource;
        root.AddChild("Book Session").AddComponent(books);
        // Must come after the BookManager on this node: InBookRefresh subscribes to the same
        // book-loaded event and relies on the session having taken the new book before it refills
        // the view.
        books.Node.AddComponent(new InBookRefresh { View = view });
        return new GameScreenParts(root, screen, view, books, narration, readAlong, registry, session, tracker, backdrop);
    }

    /// <summary>
    /// The 4:3 ratio is only a starting value that matches the default 640 by 480 request; the
    /// camera receives the fitter along with the image. The picture is not a raycast target, so it
    /// does not take touches meant for something else.
    /// </summary>
    private static PhoneCamera Backdrop(SceneNode screen, GameScreenContent content)
    {
        var node = screen.AddChild("Camera Backdrop");
        UIRect.Of(node).Stretch();
        var picture = node.AddChild("Camera Picture");
        UIRect.Of(picture);
        var fit = picture.AddComponent(new AspectRatioFitter { Mode = AspectMode.EnvelopeParent, AspectRatio = 4f / 3 });
        var raw = picture.AddComponent(new RawImage { RaycastTarget = false });
        node.AddComponent(new BackgroundManager { BG = node });
        return node.AddComponent(new PhoneCamera { Background = raw, fit = fit, RequestedWidth = content.CameraWidth, RequestedHeight = content.CameraHeight });
    }

    /// <summary>
    /// The widgets of the AR screen, bound to the in-book view and a new session controller (returned, not yet on a
    /// node), and the read-along captions (returned without their source).
    /// </summary>
    private static (BookManager Books, ReadAlong ReadAlong) InBookInterface(SceneNode screen, View_InBook view, IReadOnlyList<(int Number, Picture? Cover)> bookChoices)
    {
        // Created before any widget because the buttons below bind to methods of this very
        // instance. Build must attach this one and not a new one, or the buttons would drive a
        // session that is not in the scene.
        var books = new BookManager();
        var top = new Vector2(0.5f, 1);

        var picture = Box(screen, "Picture", new Vector2(1, 1), new Vector2(260, 260), new Vector2(-150, -310));
        // One Image is shared by the view and the session, so a change made through either shows
        // in both. It starts disabled, as there is no picture yet.
        view.ImageToDisplay = books._ModelImage = picture.AddComponent(new Image { RaycastTarget = false, Enabled = false });

        // One row along the top: back on the left, then the photo, share, sound and language buttons.
        var topRow = new Vector2(200, 110);
        // Positions step by 210 for buttons 200 wide, which leaves 10 units between neighbours; a
        // wider button needs a wider step.
        Button(screen, "BackButton", "Back", new Vector2(0, 1), new Vector2(120, -90), books.OnBack, topRow);
        Button(screen, "ScreenshotButton", "Photo", new Vector2(0, 1), new Vector2(330, -90), view.OnScreenShotClicked, topRow);
        Button(screen, "ShareButton", "Share", new Vector2(0, 1), new Vector2(540, -90), view.OnshareButtonClick, topRow);
        // The panel is looked up at the click, not now, since _SoundSettings is assigned further
        // down. A closed or missing panel passes true, an open one false, so the button toggles
        // it.
        Button(screen, "SoundButton", "Sound", new Vector2(0, 1), new Vector2(750, -90), () => books.OnAudioButton(books._SoundSettings is not { ActiveSelf: true }), topRow);
        Button(screen, "SettingsButton", "Language", new Vector2(0, 1), new Vector2(960, -90), view.OnSettingsClicked, topRow);
        Button(screen, "PreviousModel", "<", new Vector2(0, 0), new Vector2(110, 420), books.LoadPreviousModel, new Vector2(160, 160));
        Button(screen, "NextModel", ">", new Vector2(1, 0), new Vector2(-110, 420), books.LoadNextModel, new Vector2(160, 160));

        view._ObjectsDisplayScroll = ObjectList(screen);

        // The panel grows downwards when there are books to offer. Measured from its centre, the
        // top edge stays at -180 either way: -500 + 320 with books, -360 + 180 without.
        var settings = Box(screen, "SettingsMenu", top, new Vector2(760, bookChoices.Count > 0 ? 640 : 360), new Vector2(0, bookChoices.Count > 0 ? -500 : -360));
        settings.AddComponent(new Image { Color = Panel });
        Caption(settings, "Language", top, new Vector2(640, 100), new Vector2(0, -70), 56);
        view._LangTogGroup = settings.AddComponent(new ToggleGroup());
        view._EnglishTog = LanguageToggle(settings, "ToggleEnglish", "English", new Vector2(-170, -210), view._LangTogGroup);
        view._HindiTog = LanguageToggle(settings, "ToggleHindi", "हिन्दी", new Vector2(170, -210), view._LangTogGroup);
        // One listener covers both languages: the toggles share a group, so choosing Hindi also
        // changes the English toggle.
        view._EnglishTog.OnValueChanged.AddListener(on => view.OnLangChanged());
        OtherBooks(settings, view, bookChoices);
        view.SettingsMenu = settings;
        settings.SetActive(false);

        var sound = Box(screen, "SoundSettings", top, new Vector2(760, 520), new Vector2(0, -440));
        sound.AddComponent(new Image { Color = Panel });
        Caption(sound, "Narration", top, new Vector2(640, 100), new Vector2(0, -70), 56);
        // With null for the group, neither narration toggle turns the other off by itself, unlike
        // the pair in the settings panel.
        books._EnglishAudio = LanguageToggle(sound, "NarrationEnglish", "English", new Vector2(-170, -210), null);
        books._HindiAudio = LanguageToggle(sound, "NarrationHindi", "हिन्दी", new Vector2(170, -210), null);
        // Sets the starting state without raising OnValueChanged, so no listener takes it for a
        // user's choice.
        books._EnglishAudio.SetIsOnWithoutNotify(true);
        // The toggle sits in the sound panel but the band hangs from the screen, so closing the
        // panel does not hide the captions.
        var readAlong = CaptionBand(screen, LanguageToggle(sound, "CaptionsToggle", "Captions", new Vector2(0, -370), null));
        books._SoundSettings = sound;
        sound.SetActive(false);

        var loading = Box(screen, "Loading", new Vector2(0.5f, 0.5f), new Vector2(800, 260), Vector2.Zero);
        loading.AddComponent(new Image { Color = Panel });
        Caption(loading, "Loading...", top, new Vector2(700, 100), new Vector2(0, -70), 56);
        var bar = Box(loading, "Progress", new Vector2(0.5f, 0), new Vector2(700, 40), new Vector2(0, 60));
        // Starts empty. InBookRefresh passes the loader's progress to the view on each frame in
        // which the Loading node is active.
        view._Progress = bar.AddComponent(new Image { Color = Accent, FillAmount = 0, FillMethod = FillMethod.Horizontal });
        view.Loading = loading;
        loading.SetActive(false);

        var warning = Box(screen, "ARWarning", new Vector2(0.5f, 0), new Vector2(900, 150), new Vector2(0, 580));
        warning.AddComponent(new Image { Color = Panel });
        Caption(warning, "Point the camera at a page of your book", new Vector2(0.5f, 0.5f), new Vector2(640, 140), new Vector2(-110, 0), 40);
        Button(warning, "CloseWarning", "OK", new Vector2(1, 0.5f), new Vector2(-110, 0), books.CloseARWarning, new Vector2(160, 110));
        books.AR_Warning = warning;
        warning.SetActive(false);

        // The sponsor banner stands over the middle of the screen, where the page is, while the model waits.
        var banner = Box(screen, "SponsorBanner", new Vector2(0.5f, 0.5f), new Vector2(900, 450), new Vector2(0, 100));
        books.banner = banner.AddComponent(new Image { RaycastTarget = false });
        banner.SetActive(false);

        var opening = Box(screen, "OpeningNote", top, new Vector2(900, 130), new Vector2(0, -260));
        opening.AddComponent(new Image { Color = Panel, RaycastTarget = false });
        // Built with empty text and kept by the session, which needs both this label and its panel
        // to show a note.
        books.openingText = Caption(opening, string.Empty, new Vector2(0.5f, 0.5f), new Vector2(860, 120), Vector2.Zero, 52);
        books.OpeningNote = opening;
        opening.SetActive(false);

        // The height of 170 with a centre at 85 puts the lower edge exactly on the bottom of the
        // screen.
        var adBanner = Box(screen, "AdBanner", new Vector2(0.5f, 0), new Vector2(1080, 170), new Vector2(0, 85));
        adBanner.AddComponent(new Image { Color = Panel });
        Button(adBanner, "CloseAdBanner", "X", new Vector2(1, 0.5f), new Vector2(-70, 0), books.CloseAdBanner, new Vector2(100, 100));
        books.AdBanner = adBanner;
        adBanner.SetActive(false);
        return (books, readAlong);
    }

    /// <summary>A row of covers under the languages: each loads its book from inside the AR screen.</summary>
    private static void OtherBooks(SceneNode settings, View_InBook view, IReadOnlyList<(int Number, Picture? Cover)> bookChoices)
    {
        // Without books there is no heading or row, which matches the shorter panel
        // InBookInterface chose for the same empty list.
        if (bookChoices.Count == 0)
        {
            return;
        }

        Caption(settings, "Books", new Vector2(0.5f, 1), new Vector2(640, 80), new Vector2(0, -340), 48);
        // Four covers fill the row exactly: 4 × 160 plus 3 gaps of 20 is 700, and the padding of
        // 10 on each side makes 720. A fifth would not fit at this size.
        var row = Box(settings, "Books", new Vector2(0.5f, 1), new Vector2(720, 180), new Vector2(0, -480));
        row.AddComponent(new LayoutGroup { Axis = LayoutAxis.Horizontal, Spacing = 20, Padding = UIPadding.All(10), FitContent = false });
        foreach (var (number, cover) in bookChoices)
        {
            // The zero anchor and position are placeholders, as the row's layout group arranges
            // its children. The invariant culture keeps node names such as "Book3" the same on
            // every device.
            var node = Box(row, "Book" + number.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(160, 160), Vector2.Zero);
            // White leaves the cover's own colours untinted; a book without a cover becomes a
            // plain accent tile that gets its number as a label below.
            var image = node.AddComponent(new Image { Picture = cover, Color = cover == null ? Accent : UIColor.White });
            // The loop variable is new on each pass, so each handler keeps its own book number.
            node.AddComponent(new Button { TargetGraphic = image }).OnClick.AddListener(() => view.LoadBook(number));
            if (cover == null)
            {
                Caption(node, number.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(140, 140), Vector2.Zero, 56).Color = AccentInk;
            }
        }
    }

    /// <summary>
    /// The read-along band above the object list, between the previous and next buttons: the cue being spoken, the
    /// spoken word dark on the accent colour, the words already read in a softer ink. Its toggle is the sound menu's.
    /// </summary>
    private static ReadAlong CaptionBand(SceneNode screen, Toggle toggle)
    {
        // The band spans 280 to 510 above the bottom edge, just clear of the object list, whose
        // top is at 270. Moving or resizing either one needs the other checked.
        var band = Box(screen, "CaptionBand", new Vector2(0.5f, 0), new Vector2(700, 230), new Vector2(0, 395));
        band.AddComponent(new Image { Color = Panel, RaycastTarget = false });
        var caption = Box(band, "Caption", new Vector2(0.5f, 0.5f), new Vector2(660, 210), Vector2.Zero).AddComponent(new Text
        {
            FontSize = 50,
            Color = Ink,
            ReadColor = ReadInk,
            SpokenColor = Dark,
            SpokenBackground = Accent,
            RaycastTarget = false,
        });
        // The component sits on the screen node and not on the band, so switching the band off
        // does not switch off the code that controls it. Its Source is still unset here.
        return screen.AddComponent(new ReadAlong { Band = band, Caption = caption, CaptionsToggle = toggle });
    }

    private static ScrollView ObjectList(SceneNode screen)
    {
        var list = Box(screen, "ObjectList", new Vector2(0.5f, 0), new Vector2(1040, 240), new Vector2(0, 150));
        list.AddComponent(new Image { Color = Panel });
        var scroll = list.AddComponent(new ScrollView { Horizontal = true, Vertical = false });
        var items = UIRect.Of(list.AddChild("Items"));
        // Pivot and anchor are both at the left middle, so when the width changes from its initial
        // 0 the left edge stays put and the items extend to the right.
        items.Pivot = new Vector2(0, 0.5f);
        items.Place(new Vector2(0, 0.5f), new Vector2(0, 220), Vector2.Zero);
        items.Node.AddComponent(new LayoutGroup { Axis = LayoutAxis.Horizontal, Spacing = 20, Padding = UIPadding.All(10) });
        scroll.Content = items;
        return scroll;
    }

    /// <summary>
    /// Also used for the captions toggle. The position is measured from the parent's top centre: at
    /// -170 and 170, two toggles 300 wide stand 40 apart. The check mark ignores raycasts, so a tap
    /// on it still reaches the background.
    /// </summary>
    private static Toggle LanguageToggle(SceneNode parent, string name, string label, Vector2 position, ToggleGroup? group)
    {
        var node = Box(parent, name, new Vector2(0.5f, 1), new Vector2(300, 130), position);
        var background = node.AddComponent(new Image { Color = Dark });
        var check = Box(node, "Check", new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(55, 0)).AddComponent(new Image { Color = Accent, RaycastTarget = false });
        Caption(node, label, new Vector2(0.5f, 0.5f), new Vector2(200, 110), new Vector2(35, 0), 44);
        return node.AddComponent(new Toggle { TargetGraphic = background, Checkmark = check, Group = group });
    }

    /// <summary>
    /// Shares its name with the component: Button(...) calls this helper, while new Button makes
    /// the component. The size is nullable because a Vector2 value cannot be a default argument;
    /// null gives 240 by 120.
    /// </summary>
    private static void Button(SceneNode parent, string name, string label, Vector2 anchor, Vector2 position, Action onClick, Vector2? size = null) =>
        AccentButton(parent, name, label, anchor, size ?? new Vector2(240, 120), position, 38, onClick);
}
