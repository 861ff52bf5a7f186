/// <summary>The popups the framework's popup navigator knows.</summary>
public enum PopupType
{
    Popup1 = 0,
    Popup2 = 1,
}
