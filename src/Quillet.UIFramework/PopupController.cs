using Quillet.Platform.Core;

/// <summary>Opens popups by type and keeps the stack of opened ones so the last can be closed.</summary>
public class PopupController : Behaviour
{
    public static PopupController? instance;

    public List<PopupData> _popups = [];
    public List<PopupType> _allOpenedPopups = [];

    /// <summary>Shows the popup and pushes its type, also when it is open already.</summary>
    public void OpenPopupScreen(PopupType _popupToOpen)
    {
        FindPopup(_popupToOpen)?.Show(EnableDirection.Forward);
        _allOpenedPopups.Add(_popupToOpen);
    }

    /// <summary>Hides the popup of the last type pushed; the entry taken off is that type's first one.</summary>
    public void CloseLastOpened()
    {
        if (_allOpenedPopups.Count > 0)
        {
            ClosePopupScreen(_allOpenedPopups[^1]);
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        _allOpenedPopups = [];
    }

    private void ClosePopupScreen(PopupType _popupToClose)
    {
        FindPopup(_popupToClose)?.Hide(EnableDirection.Forward);
        _allOpenedPopups.Remove(_popupToClose);
    }

    private PopupView? FindPopup(PopupType type)
    {
        foreach (var entry in _popups)
        {
            if (entry._type == type)
            {
                return entry.view;
            }
        }

        return null;
    }
}
