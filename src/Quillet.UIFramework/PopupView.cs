/// <summary>A screen that can close itself through the popup navigator (for a close button).</summary>
public class PopupView : ScreenView
{
    public void OnPopupClose() => PopupController.instance?.CloseLastOpened();
}
