namespace Quillet.Platform.UI;

/// <summary>A widget's event that passes its new value, such as a toggle's state or a slider's value.</summary>
public sealed class UIValueEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var listener in Current())
        {
            listener(value);
        }
    }
}
