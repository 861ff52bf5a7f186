/*
 * A tap on start asks the registry's loader about connectivity, and only a pass reaches the
 * navigator, which brings in one screen and takes out the other.
 */
using Quillet.Platform.Ads;
using Quillet.Platform.Logging;

namespace Quillet;

/// <summary>The start screen's view: its start button moves on to book selection when the internet is reachable.</summary>
public class View_MainMenu : UIView
{
    public ScreenType nextScreen = ScreenType.BookSelection;

    public ScreenType thisScreen = ScreenType.StartScreen;

    public void OnStartClicked()
    {
        if (AppManager.Instance?._ConnectionManager is not { } connection)
        {
            Log.Error("The start button cannot check the internet: the registry has no content loader");
            return;
        }

        if (!connection.CheckInternetConnectivity())
        {
            connection.IsConnected = false;
            return;
        }

        AdManager.Inst?.RequestBanner(AdPosition.Bottom);
        UIManager.Instance?.ShowThisScreen(nextScreen, EnableDirection.Forward);
        // Hiding leaves the navigator's record alone: with the default fields, _currentScreen
        // stays BookSelection and _previousScreen stays StartScreen, which OpenPreviousScreen
        // would show.
        UIManager.Instance?.HideThisScreen(thisScreen, EnableDirection.Reverse);
    }
}
