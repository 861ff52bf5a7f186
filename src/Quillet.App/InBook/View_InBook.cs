using System.Globalization;
using System.Numerics;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>
/// The AR screen's interface: the object list, the 2D picture, the settings menu with the
/// narration toggles, the loading panel for switching books from inside, and the settings,
/// screenshot, share and back buttons.
/// </summary>
public class View_InBook : UIView
{
    private const int UiLayer = 5;
    private static readonly UIColor Unmarked = UIColor.FromBytes(255, 255, 255, 150);
    private static readonly Vector2 ButtonSize = new(200, 200);

    public Image? ImageToDisplay;

    public ScrollView? _ObjectsDisplayScroll;

    public UIRect? SideMenu;

    public ToggleGroup? _LangTogGroup;

    public Toggle? _EnglishTog;

    public Toggle? _HindiTog;

    public SceneNode? SettingsMenu;

    public SceneNode? Loading;

    public Image? _Progress;

    public bool IsOpen;

    public FrameTaskHandle? _Download;

    /// <summary>Saves the screenshots; wired by the host.</summary>
    public IScreenCapture? ScreenCapture;

    private static Book? CurrentBook => AppManager.Instance?._BookManager?._currentBook;

    public override void Show()
    {
        if (CurrentBook is not { } book)
        {
            return;
        }

        LoadBookObjectScroll(book);
        OnBookLoadedSetToggleStatus();
        if (ImageToDisplay != null)
        {
            ImageToDisplay.Enabled = book._bookType == BookType.ModelWithImage;
        }

        base.Show();
        // A found page's task shows its own object once the banner is down; showing one now would put it behind the banner.
        if (book.ObjectsPerBook.Count > 0 && AppManager.Instance?._BookManager is { IsShowPending: false } books)
        {
            books.Load3dModel(book.ObjectsPerBook[0].ObjectId);
        }
    }

    public override void Hide()
    {
        SettingsMenu?.SetActive(false);
        Loading?.SetActive(false);
        // The buttons and the picture are the left book's; the next book brings its own.
        ClearObjectScroll();
        if (ImageToDisplay != null)
        {
            ImageToDisplay.Picture = null;
        }

        base.Hide();
    }

    public void LoadBookObjectScroll(Book _loadedBook)
    {
        ArgumentNullException.ThrowIfNull(_loadedBook);
        if (_ObjectsDisplayScroll?.Content is not { } content)
        {
            return;
        }

        var i = 1;
        foreach (var bookObject in _loadedBook.ObjectsPerBook)
        {
            var node = content.Node.AddChild("Object" + i.ToString(CultureInfo.InvariantCulture));
            node.LocalScale = Vector3.One;
            node.Layer = UiLayer;
            var rect = UIRect.Of(node);
            rect.SizeDelta = ButtonSize;
            rect.AnchoredPosition = Vector2.Zero;
            var image = node.AddComponent(new Image { Picture = bookObject._2DImage, RaycastTarget = true });
            var button = node.AddComponent(new Button { TargetGraphic = image });
            var objectButton = node.AddComponent(new ObjectButton { ObjectID = bookObject.ObjectId });
            button.OnClick.AddListener(objectButton.OnButtonClick);
            i++;
        }
    }

    public void ClearObjectScroll()
    {
        if (_ObjectsDisplayScroll?.Content is not { } content)
        {
            return;
        }

        for (var i = content.Node.Children.Count - 1; i >= 0; i--)
        {
            content.Node.Children[i].Destroy();
        }
    }

    public void OnBookLoadedSetToggleStatus()
    {
        if (CurrentBook is not { } book)
        {
            return;
        }

        _EnglishTog?.Interactable = book.EngAudio;
        _HindiTog?.Interactable = book.HindiAudio;
        // Without notifying: the toggles show the stored choice, and only the user's own choice stores one.
        _EnglishTog?.SetIsOnWithoutNotify(false);
        _HindiTog?.SetIsOnWithoutNotify(false);
        var hindi = book.EngAudio && book.HindiAudio ? Prefrences._LanguagePref == LangType.Hindi : book.HindiAudio;
        (hindi ? _HindiTog : _EnglishTog)?.SetIsOnWithoutNotify(true);
    }

    public void OnLangChanged()
    {
        Prefrences._LanguagePref = _EnglishTog is { IsOn: true } ? LangType.English : LangType.Hindi;
        SettingsMenu?.SetActive(false);
    }

    public void OnSettingsClicked() => SettingsMenu?.SetActive(SettingsMenu is not { ActiveInHierarchy: true });

    public void Show2DImage(Picture _Image)
    {
        if (ImageToDisplay != null)
        {
            ImageToDisplay.Enabled = true;
            ImageToDisplay.Picture = _Image;
        }
    }

    public void LoadBook(int BookID)
    {
        if (CurrentBook is { } book && book.bookID == BookID)
        {
            return;
        }

        if (AppManager.Instance?._ConnectionManager is not { } loader)
        {
            return;
        }

        SettingsMenu?.SetActive(false);
        Loading?.SetActive(true);
        _Download = loader.StartLoad(BookID);
    }

    public void SetProgress(float amt) => _Progress?.FillAmount = amt;

    public void DisableLoading() => Loading?.SetActive(false);

    public void StopDownloading()
    {
        if (_Download is { IsRunning: true })
        {
            AppManager.Instance?._ConnectionManager?.CancelLoad();
        }

        DisableLoading();
    }

    public void OnBackPresssed()
    {
        if (AppManager.Instance?._BookManager is { } books)
        {
            books._currentBook = null;
            books.UnloadCurrentModel();
        }
    }

    /// <summary>Saves the window, without this interface, as "screenshot" + a local time stamp + ".jpg".</summary>
    public void OnScreenShotClicked()
    {
        var name = "screenshot" + DateTime.Now.ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture) + ".jpg";
        ScreenCapture?.Capture(name, UICanvas);
    }

    /// <summary>Marks the object list's button of the object standing on the page, and dims the others.</summary>
    public void MarkShownObject()
    {
        if (_ObjectsDisplayScroll?.Content is not { } content)
        {
            return;
        }

        var shown = AppManager.Instance?._BookManager?.ShownObject?.ObjectId;
        foreach (var node in content.Node.Children)
        {
            if (node.GetComponent<ObjectButton>() is { } button && node.GetComponent<Image>() is { } image)
            {
                image.Color = button.ObjectID == shown ? UIColor.White : Unmarked;
            }
        }
    }

    protected override void OnEnable() => BookManager.OnModelChanged += MarkShownObject;

    protected override void OnDisable() => BookManager.OnModelChanged -= MarkShownObject;

    /// <summary>Hands the last screenshot to the desktop's sharing (its path goes to the clipboard).</summary>
    public void OnshareButtonClick() => ScreenCapture?.ShareLast();
}
