namespace Quillet.Platform.UI;

/// <summary>An event of a widget without a value, such as a button's click.</summary>
public sealed class UIEvent : ListenerList<Action>
{
    public void Invoke()
    {
        foreach (var listener in Current())
        {
            listener();
        }
    }
}
