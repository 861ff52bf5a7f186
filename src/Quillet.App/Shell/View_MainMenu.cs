using Quillet.Platform.Ads;

namespace Quillet;

/// <summary>The start screen's view: its start button moves on to book selection when the internet is reachable.</summary>
public class View_MainMenu : UIView
{
    public ScreenType nextScreen = ScreenType.BookSelection;

    public ScreenType thisScreen = ScreenType.StartScreen;

    public void OnStartClicked()
    {
        var connection = AppManager.Instance?._ConnectionManager;
        if (connection == null || !connection.CheckInternetConnectivity())
        {
            if (connection != null)
            {
                connection.IsConnected = false;
            }

            return;
        }

        AdManager.Inst?.RequestBanner(AdPosition.Bottom);
        UIManager.Instance?.ShowThisScreen(nextScreen, EnableDirection.Forward);
        UIManager.Instance?.HideThisScreen(thisScreen, EnableDirection.Reverse);
    }
}
