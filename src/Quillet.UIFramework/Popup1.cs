/// <summary>The framework's sample popup.</summary>
public class Popup1 : PopupView
{
}
