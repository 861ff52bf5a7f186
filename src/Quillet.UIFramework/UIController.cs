/*
 * Looks screens up by type in one list and passes show and hide calls on to them, reached through
 * a static instance. Only showing moves the current and previous types; hiding leaves both as they
 * are.
 */
using Quillet.Platform.Core;

/// <summary>Shows and hides screens by type and remembers the current and the previous screen.</summary>
public class UIController : Behaviour
{
    public static UIController? instance;

    public List<ScreenCollection> _allScreens = [];
    public ScreenType _currentScreen;
    public ScreenType _previousScreen;

    /// <summary>Shows the screen without hiding any other.</summary>
    public void ShowThisScreen(ScreenType _screenToShow, EnableDirection _direction)
    {
        // Saved before the current type is overwritten, so showing the screen already current
        // makes both fields equal.
        _previousScreen = _currentScreen;
        var screen = FindScreen(_screenToShow);
        _currentScreen = _screenToShow;
        screen?.Show(_direction);
    }

    public void HideThisScreen(ScreenType _screenToHide, EnableDirection _direction) => FindScreen(_screenToHide)?.Hide(_direction);

    /// <summary>
    /// The argument is read before the fields change, so repeated calls alternate: from current B,
    /// previous A, it shows A and leaves B as previous.
    /// </summary>
    public void OpenPreviousScreen() => ShowThisScreen(_previousScreen, EnableDirection.Reverse);

    public void HideCurrentScreen() => HideThisScreen(_currentScreen, EnableDirection.Reverse);

    public bool isScreenActive(ScreenType m_type) => FindScreen(m_type)?.isCanvasActive() ?? false;

    protected override void OnCreate() => instance = this;

    /// <summary>
    /// The first entry of a type wins; null when none matches.
    /// </summary>
    private ScreenView? FindScreen(ScreenType _type)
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

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Offered to the scene editor to show the start screen; nothing calls it while running.")]
    private void LoadStartScreen() => ShowThisScreen(_currentScreen, EnableDirection.Forward);
}
