using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Tweening;
using Quillet.Platform.UI;

/// <summary>
/// Fades the element's canvas group in from transparent on show and out from where it is on hide.
/// A new fade stops the running one without completing it. The group is the target's, or else the
/// one on this strategy's own node, added when missing.
/// </summary>
public class FadeAnimation : BaseAnimation
{
    private CanvasGroup? _currentCanvasGroup;
    private SceneNode? target;

    public override void SetupAnimation(SceneNode _targetTransform)
    {
        ArgumentNullException.ThrowIfNull(_targetTransform);
        target = _targetTransform;
        _currentCanvasGroup = _targetTransform.GetComponent<CanvasGroup>() ?? OwnGroup();
    }

    public override void ShowAnimation(EnableDirection _direction, float _animationTime, EaseCurve _animationEffect, Action _doThisOnFinish) =>
        Fade(0f, 1f, _animationTime, _animationEffect, _doThisOnFinish);

    public override void HideAnimation(EnableDirection _direction, float _animationTime, EaseCurve _animationEffect, Action _doThisOnFinish) =>
        Fade(_currentCanvasGroup?.Alpha ?? 1f, 0f, _animationTime, _animationEffect, _doThisOnFinish);

    public override void ResetAnimation() => throw new NotImplementedException("The fade animation cannot be reset.");

    // The strategy's node always carries a canvas group, added with the strategy if need be.
    protected override void OnCreate() => OwnGroup();

    private CanvasGroup OwnGroup() => Node.GetComponent<CanvasGroup>() ?? Node.AddComponent(new CanvasGroup());

    private void Fade(float from, float to, float time, EaseCurve ease, Action onFinish)
    {
        if (target == null || _currentCanvasGroup == null)
        {
            Log.Info("Please Setup Animation before starting the animation");
            return;
        }

        var group = _currentCanvasGroup;
        target.StopTweens();
        group.Alpha = from;
        World.System<Tweener>().Value(target, from, to, time, alpha => group.Alpha = alpha).SetEase(ease).OnComplete(onFinish);
    }
}
