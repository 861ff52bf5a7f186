/// <summary>
/// An element of a panel that animates when the panel is shown or hidden. On every notification it
/// starts its animation and reports the start before returning, then reports the end once.
/// </summary>
public interface IBaseCanvasStateListner
{
    /// <summary>Finds the owning panel and listens to its state changes.</summary>
    void SubscribeToCanvasEvents();

    void UnSubscribeToCanvasEvents();

    /// <summary><see cref="CanvasState.Enabled"/> starts the show animation, <see cref="CanvasState.Disabled"/> the hide animation.</summary>
    void OnNotify(CanvasState _currentState, EnableDirection _direction);
}
