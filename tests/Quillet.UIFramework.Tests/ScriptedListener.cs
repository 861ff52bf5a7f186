/*
 * Stands in for an animated element, so a test decides when a show or hide ends. Once subscribed,
 * it answers a panel notification within the same call by recording it and reporting a start, and
 * the matching end goes out only through EndShow or EndHide.
 */
namespace Quillet.UIFramework.Tests;

/// <summary>A listener that reports its starts when notified and its ends when the test says.</summary>
internal sealed class ScriptedListener(UIBase panel) : IBaseCanvasStateListner
{
    public List<(CanvasState State, EnableDirection Direction)> Heard { get; } = [];

    public void SubscribeToCanvasEvents() => panel.OnPanelStateChanged += OnNotify;

    public void UnSubscribeToCanvasEvents() => panel.OnPanelStateChanged -= OnNotify;

    public void OnNotify(CanvasState _currentState, EnableDirection _direction)
    {
        Heard.Add((_currentState, _direction));
        if (_currentState == CanvasState.Enabled)
        {
            panel.OnElementShowAnimationStarted(this);
        }
        else
        {
            panel.OnElementHideAnimationStarted(this);
        }
    }

    public void EndShow() => panel.OnElementShowAnimationFinished(this);

    public void EndHide() => panel.OnElementHideAnimationFinished(this);

    /// <summary>
    /// Returns a listener that is already subscribed; one made with the constructor hears nothing
    /// until the test subscribes it.
    /// </summary>
    public static ScriptedListener On(UIBase panel)
    {
        var listener = new ScriptedListener(panel);
        listener.SubscribeToCanvasEvents();
        return listener;
    }
}
