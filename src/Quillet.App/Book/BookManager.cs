using System.Numerics;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>
/// The book session controller: keeps the loaded book, shows an object on the recognised page (after
/// the sponsor banner on the session's first page), steps through the objects, starts their narration
/// and leaves the session. A page that names its book and object decides what stands on it: its own
/// object, and for a page of another book that book, opened as its cover would open it.
/// </summary>
public class BookManager : Behaviour
{
    /// <summary>How long the sponsor banner stands before the first model; scene content.</summary>
    public double BannerSeconds { get; set; } = 4;

    public static event Action? OnModelChanged;

    /// <summary>The book of the session was let go (unloaded, left, or replaced by another): what it loaded can go.</summary>
    public event Action? BookReleased;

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

    /// <summary>The pages that name their book and object, by target name; scene content.</summary>
    public Dictionary<string, PageObject> pageObjects = [];

    /// <summary>The carousel's book titles by number, for the line shown while a page opens its book.</summary>
    public Dictionary<int, string> bookTitles = [];

    /// <summary>The panel that stands while a page opens its book, and its line "Opening (title)".</summary>
    public SceneNode? OpeningNote;

    public Text? openingText;

    /// <summary>How long the opening line stands; scene content.</summary>
    public double OpeningNoteSeconds { get; set; } = 3;

    /// <summary>Found notifications so far: only the task of the latest one shows a model.</summary>
    private int foundCount;

    /// <summary>The session was opened by a page of its book: a banner stands only when one is registered for that page.</summary>
    private bool openedByPage;

    private FrameTaskHandle? modelTask;

    private BookObject? shownObject;

    /// <summary>The object whose model stands on the page now, or null.</summary>
    public BookObject? ShownObject => _currentmodel is { IsDestroyed: false } ? shownObject : null;

    /// <summary>True while a found page's task has still to show its model (banner, or book still loading).</summary>
    public bool IsShowPending => modelTask is { IsRunning: true };

    /// <summary>The book of this session: the one loading, else the one loaded; 0 for none.</summary>
    public int OpenBook => AppManager.Instance?._ConnectionManager?.LoadingBook is > 0 and var loading ? loading : _currentBook?.bookID ?? 0;

    public void LoadBook(Book _bookToLoad)
    {
        ArgumentNullException.ThrowIfNull(_bookToLoad);
        Keep(_bookToLoad);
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
        foundCount++;
        var onArScreen = UIManager.Instance is not { } navigator || navigator._currentScreen == ScreenType.GameScreen;
        var opensItsBook = pageObjects.TryGetValue(name, out var page) && page.Book != OpenBook && OpenBookOfPage(page.Book, onArScreen);

        // Before the AR screen, only a page that opens its book does anything.
        if (onArScreen || opensItsBook)
        {
            // Earlier tasks finish their banner; only this latest one shows a model.
            modelTask = StartTask(Load3dModel(name));
        }
    }

    public void OnTargetLost()
    {
        DestroyModel();
        lastModelNum = currentModelNum;
        _ModelParent = null;
    }

    public FrameTask Load3dModel(string name)
    {
        var found = foundCount;
        if (!isAdSeen)
        {
            isAdOpen = true;
            isAdSeen = true;
            var picture = AppManager.Instance?.GetAdBanner(name);
            if (picture != null && banner != null)
            {
                banner.Picture = picture;
                banner.Node.SetActive(true);
            }

            if (picture != null || !openedByPage)
            {
                yield return Wait.Seconds(BannerSeconds);
            }

            banner?.Node.SetActive(false);
            isAdOpen = false;
        }

        yield return Wait.Until(() => !isAdOpen);
        Log.Error("Calling");
        if (_ModelParent == null || found != foundCount)
        {
            yield break;
        }

        _ModelParent.SetActive(true);
        var page = pageObjects.GetValueOrDefault(name);
        if (page == null && lastModelNum == 0)
        {
            currentModelNum = 1;
        }

        yield return Wait.Until(() => _currentBook != null && (page == null || _currentBook.bookID == page.Book));
        if (found != foundCount)
        {
            yield break;
        }

        if (page is { Object: > 0 })
        {
            // Next and previous step on from the page's own object.
            currentModelNum = page.Object;
        }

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
            shownObject = shown;
            // The moment a model stands, for journeys that time a page to its model.
            Log.Info("Model stands: " + shown._3DModel.Name);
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
        Keep(null);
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
        EndSession();
        // Nothing reads the left book's bundle again; the next load would unload it, this frees it now.
        connection.UnloadAssetBundle();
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

    private void Keep(Book? book)
    {
        var released = _currentBook;
        _currentBook = book;
        if (released != null && released != book)
        {
            BookReleased?.Invoke();
        }
    }

    /// <summary>Clears the session, and ends its frame tasks with it so none of them acts on the next one.</summary>
    private void EndSession()
    {
        StopAllTasks();
        modelTask = null;
        Keep(null);
        UnloadCurrentModel();
        DestroyModel();
        // A destroyed model and the object it showed would otherwise keep the left book's meshes, pictures and clips.
        _currentmodel = null;
        shownObject = null;
        ResetAudio();
        if (_ModelImage != null)
        {
            _ModelImage.Enabled = false;
            _ModelImage.Picture = null;
        }

        banner?.Node.SetActive(false);
        OpeningNote?.SetActive(false);
        isAdOpen = false;
        isAdSeen = false;
        openedByPage = false;
        currentModelNum = 0;
        lastModelNum = 0;
    }

    /// <summary>
    /// A page of another book opens that book as a tap on its cover would: over the AR screen, or from the screens
    /// before it through the navigator. False when it cannot (no loader, no connection).
    /// </summary>
    private bool OpenBookOfPage(int book, bool onArScreen)
    {
        if (AppManager.Instance?._ConnectionManager is not { } connection)
        {
            return false;
        }

        if (!connection.CheckInternetConnectivity())
        {
            connection.IsConnected = false;
            return false;
        }

        EndSession();
        openedByPage = true;
        Log.Info($"Page of book {book} found: opening it");
        if (onArScreen)
        {
            connection.StartLoad(book);
        }
        else
        {
            UIManager.Instance!.StartARSession(book);
            // The page is in view already.
            CloseARWarning();
        }

        if (OpeningNote != null)
        {
            openingText?.Content = "Opening " + bookTitles.GetValueOrDefault(book, Book.RecordName(book));
            OpeningNote.SetActive(true);
            StartTask(HideOpeningNote());
        }

        return true;
    }

    private FrameTask HideOpeningNote()
    {
        yield return Wait.Seconds(OpeningNoteSeconds);
        OpeningNote?.SetActive(false);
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
