using System.Numerics;
using Quillet.Platform.Content;
using Quillet.Platform.Logging;
using Quillet.Platform.Scene;
using Quillet.Platform.Tasks;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>
/// The book session controller: keeps the loaded book, shows the current object on the recognised
/// page (after the sponsor banner on the session's first page), steps through the objects, starts
/// their narration and leaves the session.
/// </summary>
public class BookManager : Behaviour
{
    /// <summary>How long the sponsor banner stands before the first model; scene content.</summary>
    public double BannerSeconds { get; set; } = 4;

    public static event Action? OnModelChanged;

    public SceneNode? _ModelParent;

    public Book? _currentBook;

    public Image? _ModelImage;

    public Toggle? _EnglishAudio;

    public Toggle? _HindiAudio;

    public SceneNode? _SoundSettings;

    public SceneNode? AdBanner;

    public SceneNode? AR_Warning;

    public Image? banner;

    public MeshComponent? cubeBanner;

    public SceneNode? _currentmodel;

    /// <summary>1-based number of the object to show, matched against <see cref="BookObject.ObjectId"/>; 0 is none.</summary>
    public int currentModelNum;

    public int lastModelNum;

    public bool isAdOpen;

    public bool isAdSeen;

    public void LoadBook(Book _bookToLoad)
    {
        ArgumentNullException.ThrowIfNull(_bookToLoad);
        _currentBook = _bookToLoad;
        _SoundSettings?.SetActive(false);
        if (_bookToLoad.HindiAudio && !_bookToLoad.EngAudio)
        {
            _HindiAudio?.IsOn = true;
            _EnglishAudio?.IsOn = false;
        }
    }

    public void OnTargetFound(SceneNode obj, string name)
    {
        DestroyModel();
        _ModelParent = obj;
        // Earlier tasks go on; whichever finishes last decides what is shown.
        StartTask(Load3dModel(name));
    }

    public void OnTargetLost()
    {
        DestroyModel();
        lastModelNum = currentModelNum;
        _ModelParent = null;
    }

    public FrameTask Load3dModel(string name)
    {
        if (!isAdSeen)
        {
            isAdOpen = true;
            isAdSeen = true;
            if (AppManager.Instance?.GetAdBanner(name) is { } picture && banner != null)
            {
                banner.Picture = picture;
                banner.Node.SetActive(true);
            }

            yield return Wait.Seconds(BannerSeconds);
            banner?.Node.SetActive(false);
            isAdOpen = false;
        }

        yield return Wait.Until(() => !isAdOpen);
        Log.Error("Calling");
        if (_ModelParent == null)
        {
            yield break;
        }

        _ModelParent.SetActive(true);
        if (lastModelNum == 0)
        {
            currentModelNum = 1;
        }

        yield return Wait.Until(() => _currentBook != null);
        Load3dModel(currentModelNum);
    }

    public void Load3dModel(int ModelId)
    {
        if (_ModelImage != null)
        {
            _ModelImage.Enabled = false;
        }

        if (_ModelParent == null)
        {
            return;
        }

        DestroyModel();
        var shown = _currentBook?.ObjectsPerBook.Find(o => o.ObjectId == ModelId);
        if (_currentBook == null || shown == null)
        {
            return;
        }

        if (_currentBook._bookType == BookType.ModelWithImage && _ModelImage != null)
        {
            _ModelImage.Picture = shown._2DImage;
            _ModelImage.Enabled = true;
        }

        if (shown._3DModel != null)
        {
            var model = shown._3DModel.Instantiate(_ModelParent);
            model.LocalScale = shown.ModelScale;
            model.LocalPosition = shown.ModelPosition;
            model.Rotation = EulerAngles.ToRotation(shown.InitialModelRotation);
            _currentmodel = model;
        }

        PlayNarration(shown);
        OnModelChanged?.Invoke();
    }

    public void UnloadCurrentModel()
    {
        if (_currentmodel is not { IsDestroyed: false } model)
        {
            return;
        }

        model.Destroy();
        _ModelParent?.Rotation = Quaternion.Identity;
        AppManager.Instance?._AudioManager?.StopPlaying();
    }

    public void UnloadBook()
    {
        _currentBook = null;
        UnloadCurrentModel();
    }

    public void LoadNextModel()
    {
        if (_currentBook == null)
        {
            return;
        }

        currentModelNum++;
        if (currentModelNum > _currentBook.ObjectsPerBook.Count)
        {
            currentModelNum = 1;
        }

        Load3dModel(currentModelNum);
    }

    public void LoadPreviousModel()
    {
        if (_currentBook == null)
        {
            return;
        }

        currentModelNum--;
        if (currentModelNum <= 0)
        {
            currentModelNum = _currentBook.ObjectsPerBook.Count;
        }

        Load3dModel(currentModelNum);
    }

    public void OnAudioButton(bool value) => _SoundSettings?.SetActive(value);

    public void OnBack()
    {
        if (AppManager.Instance?._ConnectionManager is not { } connection)
        {
            return;
        }

        if (!connection.CheckInternetConnectivity())
        {
            connection.IsConnected = false;
            return;
        }

        AdManager.Inst?.ShowVideoAds();
        _currentBook = null;
        UnloadCurrentModel();
        DestroyModel();
        ResetAudio();
        if (_ModelImage != null)
        {
            _ModelImage.Enabled = false;
        }

        isAdSeen = false;
        currentModelNum = 0;
        lastModelNum = 0;
        UIManager.Instance?.StopARSession();
    }

    public void ResetAudio()
    {
        _EnglishAudio?.IsOn = true;
        _HindiAudio?.IsOn = false;
    }

    public void DestroyModel()
    {
        if (_ModelParent == null)
        {
            return;
        }

        // Backwards: outside a world a destroyed node leaves the list at once.
        for (var i = _ModelParent.Children.Count - 1; i >= 0; i--)
        {
            _ModelParent.Children[i].Destroy();
        }
    }

    public void CloseAdBanner()
    {
        AdBanner?.SetActive(false);
        isAdOpen = false;
    }

    public void ShowARWarning() => AR_Warning?.SetActive(true);

    public void CloseARWarning() => AR_Warning?.SetActive(false);

    protected override void OnEnable()
    {
        ConnectionManager.OnBookLoaded += LoadBook;
        ImageTargetManager.OnTargetFound += OnTargetFound;
        ImageTargetManager.OnTragetLost += OnTargetLost;
    }

    protected override void OnDisable()
    {
        ConnectionManager.OnBookLoaded -= LoadBook;
        ImageTargetManager.OnTargetFound -= OnTargetFound;
        ImageTargetManager.OnTragetLost -= OnTargetLost;
    }

    private void PlayNarration(BookObject shown)
    {
        var audio = AppManager.Instance?._AudioManager;
        var english = _EnglishAudio?.IsOn ?? false;
        var hindi = _HindiAudio?.IsOn ?? false;
        if (english && hindi)
        {
            audio?.PlaySequence([shown._ClipToBePlayedEnglish, shown._ClipToBePlayedHindi]);
        }
        else if (english)
        {
            if (shown._ClipToBePlayedEnglish != null)
            {
                audio?.PlayClip(shown._ClipToBePlayedEnglish);
            }
            else
            {
                Log.Error("No Audio clip to play.....!!!!");
            }
        }
        else if (hindi)
        {
            audio?.PlayClip(shown._ClipToBePlayedHindi);
        }
    }
}
