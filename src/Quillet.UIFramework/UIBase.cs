using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;

/// <summary>
/// A panel: a screen or popup that owns a canvas. It tells its animated elements when it is shown or
/// hidden, counts their animations by their start and end reports, and switches its canvas off only
/// once the last element has finished hiding. An end report that arrives after the panel has turned
/// the other way (an animation cut short by the next show or hide) settles the counts but no longer
/// calls the hooks or switches the canvas.
/// </summary>
public abstract class UIBase : Behaviour
{
    public delegate void PanelStateChanges(CanvasState status, EnableDirection _direction);

    protected Canvas? _canvas;
    protected TouchRaycaster? _raycaster;

    protected readonly List<IBaseCanvasStateListner> m_showAnimationListeners = [];
    protected readonly List<IBaseCanvasStateListner> m_hideAnimationListeners = [];
    protected readonly List<IBaseCanvasStateListner> m_activeAnimationListeners = [];
    protected CanvasState m_currentState = CanvasState.Enabled;
    protected EnableDirection _direction = EnableDirection.Forward;

    /// <summary>The listeners' notifications, called in the order they were added.</summary>
    public event PanelStateChanges? OnPanelStateChanged;

    /// <summary>Setting it notifies every subscribed listener with the new state and <see cref="_direction"/>.</summary>
    public CanvasState _currentState
    {
        get => m_currentState;
        protected set
        {
            m_currentState = value;
            OnPanelStateChanged?.Invoke(value, _direction);
        }
    }

    public abstract void Show(EnableDirection m_direction);

    public abstract void Hide(EnableDirection m_direction);

    public virtual void OnScreenShowCalled()
    {
    }

    public virtual void OnScreenHideCalled()
    {
    }

    public virtual void OnScreenLoaded()
    {
    }

    public virtual void OnScreenHidden()
    {
    }

    public void OnElementShowAnimationStarted(IBaseCanvasStateListner _tempListener)
    {
        m_showAnimationListeners.Add(_tempListener);
        if (!m_activeAnimationListeners.Contains(_tempListener))
        {
            m_activeAnimationListeners.Add(_tempListener);
        }
    }

    public void OnElementShowAnimationFinished(IBaseCanvasStateListner _tempListener)
    {
        m_showAnimationListeners.Remove(_tempListener);
        if (m_showAnimationListeners.Count == 0 && m_currentState == CanvasState.Enabled)
        {
            OnScreenLoaded();
        }
    }

    public void OnElementHideAnimationStarted(IBaseCanvasStateListner _tempListener) => m_hideAnimationListeners.Add(_tempListener);

    public void OnElementHideAnimationFinished(IBaseCanvasStateListner _tempListener)
    {
        m_hideAnimationListeners.Remove(_tempListener);
        m_activeAnimationListeners.Remove(_tempListener);
        if (m_currentState != CanvasState.Disabled)
        {
            return;
        }

        if (m_hideAnimationListeners.Count == 0)
        {
            OnScreenHidden();
        }

        if (m_activeAnimationListeners.Count == 0)
        {
            EnableDisableCanvas(false);
        }
    }

    /// <summary>Takes the canvas and raycaster of the panel's own node and asks for 60 frames a second.</summary>
    protected override void OnCreate()
    {
        _canvas = Node.GetComponent<Canvas>();
        _raycaster = Node.GetComponent<TouchRaycaster>();
        if (_canvas == null || _raycaster == null)
        {
            Log.Error($"Panel '{Node.Name}' needs a canvas and a touch raycaster on its own node");
        }

        World.Screen.TargetFrameRate = 60;
    }

    protected void ShowCanvas(EnableDirection m_direction)
    {
        _direction = m_direction;
        _currentState = CanvasState.Enabled;
        OnScreenShowCalled();
        EnableDisableCanvas(true);
    }

    protected void HideCanvas(EnableDirection m_direction)
    {
        _direction = m_direction;
        _currentState = CanvasState.Disabled;
        OnScreenHideCalled();
        if (m_hideAnimationListeners.Count == 0)
        {
            EnableDisableCanvas(false);
        }
    }

    private void EnableDisableCanvas(bool status)
    {
        if (_canvas != null)
        {
            _canvas.Enabled = status;
        }
    }
}
