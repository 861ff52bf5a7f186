using Quillet.Platform.Core;
using Quillet.Platform.Tweening;
using Quillet.Platform.UI;

/// <summary>
/// The animated element of a panel: starts its strategy's show or hide animation when the panel above
/// it is shown or hidden, and reports each start and end back to the panel.
/// <para>
/// An animation cut short by the next show or hide may never complete, so the element settles it
/// itself: a show that replaces a running hide reports that hide's end first (and the other way
/// round), while one that replaces a running animation of the same kind carries on its entry
/// instead of adding another. So every start report has exactly one end report, however quickly
/// shows and hides follow each other.
/// </para>
/// <para>
/// The finish callbacks belong to the scene and follow the tweens: a replaced tween that its
/// strategy stops runs none, one that still completes (the scale strategy lets it run on) runs its
/// own. Canvas, object and panel reports follow only the latest animation.
/// </para>
/// </summary>
public class SimpleAnimation : Behaviour, IBaseCanvasStateListner
{
    public bool shouldLookForBaseUI = true;
    public bool shouldLookForContent;
    public bool hasCanvas;
    public float showAnimationTime = 0.8f;
    public EaseCurve showAnimationEffect = EaseCurve.OutExpo;
    public float hideAnimationTime = 0.5f;
    public EaseCurve hideAnimationEffect = EaseCurve.InExpo;
    public List<Action> OnShowAnimationFinish = [];
    public List<Action> OnHideAnimationFinish = [];
    public bool hasAnimationComponent;
    public BaseAnimation? _animationComponent;
    public UIBase? _currentUIBase;
    public Canvas? _canvas;
    public SceneNode? _targetTransform;

    private Reported owed;
    private int generation;

    private enum Reported
    {
        Nothing,
        ShowStart,
        HideStart,
    }

    public void SubscribeToCanvasEvents()
    {
        var panel = Node.GetComponentInParent<UIBase>();
        if (panel == null)
        {
            return;
        }

        _currentUIBase = panel;
        panel.OnPanelStateChanged += OnNotify;
    }

    public void UnSubscribeToCanvasEvents()
    {
        if (_currentUIBase != null)
        {
            _currentUIBase.OnPanelStateChanged -= OnNotify;
        }
    }

    public virtual void OnNotify(CanvasState _currentState, EnableDirection _direction)
    {
        if (_currentState == CanvasState.Disabled)
        {
            StartHideAnimation(_direction);
        }
        else
        {
            StartShowAnimation(_direction);
        }
    }

    public void StartShowAnimation(EnableDirection _direction)
    {
        if (!Ready())
        {
            return;
        }

        if (hasCanvas)
        {
            _canvas!.Enabled = true;
        }

        var run = ++generation;
        _animationComponent!.ShowAnimation(_direction, showAnimationTime, showAnimationEffect, () => Finished(run, OnShowAnimationFinish, ShowAnimationComplete));
        if (_currentUIBase != null)
        {
            Report(Reported.ShowStart);
        }
        else if (!hasCanvas)
        {
            Node.SetActive(true);
        }
    }

    public void StartHideAnimation(EnableDirection _direction)
    {
        if (!Ready())
        {
            return;
        }

        var run = ++generation;
        _animationComponent!.HideAnimation(_direction, hideAnimationTime, hideAnimationEffect, () => Finished(run, OnHideAnimationFinish, HideAnimationComplete));
        if (_currentUIBase != null)
        {
            Report(Reported.HideStart);
        }
    }

    public void ResetAnimation() => _animationComponent?.ResetAnimation();

    protected override void OnCreate()
    {
        if (!hasAnimationComponent)
        {
            Initialize();
        }
    }

    protected override void OnDestroy()
    {
        if (Node.GetComponent<BaseAnimation>() != null)
        {
            UnSubscribeToCanvasEvents();
        }
    }

    private void Initialize()
    {
        var strategy = Node.GetComponent<BaseAnimation>();
        if (strategy == null)
        {
            return;
        }

        if (Node.GetComponent<Canvas>() is { } canvas)
        {
            _canvas = canvas;
            hasCanvas = true;
        }

        _targetTransform = shouldLookForContent && !shouldLookForBaseUI ? Node.GetChildWithName("Content") ?? Node : Node;
        _animationComponent = strategy;
        strategy.SetupAnimation(_targetTransform);
        hasAnimationComponent = true;
        if (shouldLookForBaseUI)
        {
            SubscribeToCanvasEvents();
        }
    }

    private bool Ready()
    {
        if (!hasAnimationComponent)
        {
            Initialize();
        }

        return hasAnimationComponent;
    }

    private static void RunAll(List<Action> callbacks)
    {
        foreach (var callback in callbacks.ToArray())
        {
            callback();
        }
    }

    private void ShowAnimationComplete()
    {
        RunAll(OnShowAnimationFinish);
        _currentUIBase?.OnElementShowAnimationFinished(this);
    }

    private void HideAnimationComplete()
    {
        RunAll(OnHideAnimationFinish);

        if (hasCanvas)
        {
            _canvas!.Enabled = false;
        }

        if (_currentUIBase != null)
        {
            _currentUIBase.OnElementHideAnimationFinished(this);
        }
        else if (!hasCanvas)
        {
            Node.SetActive(false);
        }
    }

    // Only the latest animation completes in full; for the panel, the tweens it replaced ended when it started.
    private void Finished(int run, List<Action> callbacks, Action complete)
    {
        if (run != generation)
        {
            RunAll(callbacks);
            return;
        }

        owed = Reported.Nothing;
        complete();
    }

    private void Report(Reported start)
    {
        var panel = _currentUIBase!;
        if (owed == start)
        {
            // The running animation of the same kind keeps its entry in the panel's count.
            return;
        }

        if (owed == Reported.ShowStart)
        {
            panel.OnElementShowAnimationFinished(this);
        }
        else if (owed == Reported.HideStart)
        {
            panel.OnElementHideAnimationFinished(this);
        }

        owed = start;
        if (start == Reported.ShowStart)
        {
            panel.OnElementShowAnimationStarted(this);
        }
        else
        {
            panel.OnElementHideAnimationStarted(this);
        }
    }
}
