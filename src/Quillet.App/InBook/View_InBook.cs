using System.Globalization;
using System.Numerics;
using Quillet.Platform.Assets;
using Quillet.Platform.Rendering;
using Quillet.Platform.Scene;
using Quillet.Platform.Tasks;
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
        if (book.ObjectsPerBook.Count > 0)
        {
            AppManager.Instance?._BookManager?.Load3dModel(book.ObjectsPerBook[0].ObjectId);
        }
    }

    public override void Hide()
    {
        SettingsMenu?.SetActive(false);
        Loading?.SetActive(false);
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
        _LangTogGroup?.SetAllTogglesOff();
        if (book.EngAudio && book.HindiAudio)
        {
            var hindi = Prefrences._LanguagePref == LangType.Hindi;
            _EnglishTog?.IsOn = !hindi;
            _HindiTog?.IsOn = hindi;
        }
        else if (book.HindiAudio)
        {
            _HindiTog?.IsOn = true;
            Prefrences._LanguagePref = LangType.Hindi;
        }
        else
        {
            _EnglishTog?.IsOn = true;
            Prefrences._LanguagePref = LangType.English;
        }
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
        _Download = StartTask(loader.LoadBookFromLocalOrURL(BookID, true));
    }

    public void SetProgress(float amt) => _Progress?.FillAmount = amt;

    public void DisableLoading() => Loading?.SetActive(false);

    public void StopDownloading()
    {
        if (_Download != null)
        {
            StopTask(_Download);
        }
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

    /// <summary>Hands the last screenshot to the desktop's sharing (its path goes to the clipboard).</summary>
    public void OnshareButtonClick() => ScreenCapture?.ShareLast();
}
