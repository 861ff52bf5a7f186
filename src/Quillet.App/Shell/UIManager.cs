using Quillet.Platform.Ads;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet;

/// <summary>
/// Moves the application between its screens and switches the AR session on. It remembers the screen
/// shown last and the one before it, requests the bottom banner whenever book selection is shown, and
/// starts a book's load on the way into the AR screen. The session runs on every screen, so a page held
/// up before the AR screen opens its book too. A screen type missing from the table is logged and
/// changes nothing.
/// </summary>
public class UIManager : Behaviour
{
    public static UIManager? Instance;

    public ConnectionManager? connectionManager;

    public List<ScreenCollection> _allScreens = [];

    public ScreenType _currentScreen = ScreenType.StartScreen;

    public ScreenType _previousScreen = ScreenType.StartScreen;

    public SceneNode? AR_Session;

    public List<SceneNode> list_ImageTracker = [];

    /// <summary>The AR screen's interface, which shows and hides with the AR screen only.</summary>
    public View_InBook? _InBookView;

    public ScreenView? FindScreen(ScreenType _type)
    {
        foreach (var entry in _allScreens)
        {
            if (entry._type == _type)
            {
                return entry._screen;
            }
        }

        return null;
    }

    /// <param name="_tempAction">Accepted and never called.</param>
    public void ShowThisScreen(ScreenType _screenToShow, EnableDirection _direction, Action? _tempAction = null)
    {
        if (Registered(_screenToShow) is not { } screen)
        {
            return;
        }

        _previousScreen = _currentScreen;
        if (_screenToShow == ScreenType.BookSelection)
        {
            AdManager.Inst?.RequestBanner(AdPosition.Bottom);
        }

        _currentScreen = _screenToShow;
        screen.Show(_direction);
    }

    /// <param name="_tempAction">Accepted and never called.</param>
    public void HideThisScreen(ScreenType _screenToHide, EnableDirection _direction, Action? _tempAction = null) =>
        Registered(_screenToHide)?.Hide(_direction);

    public void OpenPreviousScreen(Action? _tempAction = null) => ShowThisScreen(_previousScreen, EnableDirection.Reverse);

    public void HideCurrentScreen(Action? _tempAction = null) => HideThisScreen(_currentScreen, EnableDirection.Reverse);

    public bool isScreenActive(ScreenType m_type) => Registered(m_type)?.isCanvasActive() ?? false;

    /// <summary>A developer action: shows the current screen again.</summary>
    public void LoadStartScreen() => ShowThisScreen(_currentScreen, EnableDirection.Forward);

    public void StartARSession(int bookNumber)
    {
        // Book selection takes touches while it leaves; a second tap on the cover opens nothing more.
        if (_currentScreen == ScreenType.GameScreen)
        {
            Log.Info($"Book {bookNumber} is not opened: a book session is already starting");
            return;
        }

        if (connectionManager != null)
        {
            // Its first step runs now: the loading screen is up before the AR screen is.
            connectionManager.StartLoad(bookNumber);
        }
        else
        {
            Log.Error($"Book {bookNumber} cannot be loaded: the navigator has no content loader");
        }

        ShowThisScreen(ScreenType.GameScreen, EnableDirection.Forward);
        AdManager.Inst?.DestroyBanner();
        // Book selection, or the start screen when a page held up there opened the book.
        HideThisScreen(_previousScreen, EnableDirection.Reverse);
        CreateARSession(true);
        AppManager.Instance?._BookManager?.ShowARWarning();
    }

    /// <summary>
    /// Ends the book session's screen: its load, if one is under way, ends with it. The AR session goes on
    /// filming for book selection, and a page still in view there opens nothing until it is held up again.
    /// </summary>
    public void StopARSession()
    {
        connectionManager?.CancelLoad();
        ShowThisScreen(ScreenType.BookSelection, EnableDirection.Forward);
        HideThisScreen(ScreenType.GameScreen, EnableDirection.Reverse);
        _InBookView?.Hide();
    }

    public void CreateARSession(bool toStart)
    {
        AR_Session?.SetActive(toStart);
        foreach (var tracker in list_ImageTracker)
        {
            tracker.SetActive(toStart);
        }
    }

    protected override void OnCreate() => Instance = this;

    private ScreenView? Registered(ScreenType type)
    {
        var screen = FindScreen(type);
        if (screen == null)
        {
            Log.Error($"The screen table has no screen for {type}; nothing is shown or hidden");
        }

        return screen;
    }
}
