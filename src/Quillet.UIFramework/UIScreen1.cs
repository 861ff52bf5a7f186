/// <summary>The framework's sample screen: moves on to the next screen or opens a popup.</summary>
public class UIScreen1 : ScreenView
{
    public ScreenType nextScreenType;
    public ScreenType myScreenType;
    public PopupType nextPopupType;

    /// <summary>The next screen enters forwards while this one leaves in reverse.</summary>
    public void OnNextScreen()
    {
        UIController.instance?.ShowThisScreen(nextScreenType, EnableDirection.Forward);
        UIController.instance?.HideThisScreen(myScreenType, EnableDirection.Reverse);
    }

    public void OpenPopup() => PopupController.instance?.OpenPopupScreen(nextPopupType);
}
