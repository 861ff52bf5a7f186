/// <summary>A popup and the type it is opened by.</summary>
public struct PopupData(PopupView? view, PopupType type)
{
    public PopupView? view = view;
    public PopupType _type = type;
}
