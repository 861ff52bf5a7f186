using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Tweening;

/// <summary>
/// Grows the element from nothing to its resting scale and shrinks it back. Running tweens are not
/// stopped, so a show started during a hide runs alongside it. Only x and y of the scale are kept, so
/// the third component is 0 after any scale tween.
/// </summary>
public class ScaleAnimation : BaseAnimation
{
    private const string NotSetUp = "Please SetupAnimation before starting the animation";

    private SceneNode? m_targetTransform;
    private Vector2 _scaleFrom;
    private Vector2 _initScale;

    public override void SetupAnimation(SceneNode _targetTransform)
    {
        ArgumentNullException.ThrowIfNull(_targetTransform);
        m_targetTransform = _targetTransform;
        _initScale = new Vector2(_targetTransform.LocalScale.X, _targetTransform.LocalScale.Y);
        _scaleFrom = Vector2.Zero;
    }

    public override void ShowAnimation(EnableDirection _direction, float _animationTime, EaseCurve _animationEffect, Action _doThisOnFinish)
    {
        if (m_targetTransform == null)
        {
            Log.Info(NotSetUp);
            return;
        }

        m_targetTransform.LocalScale = new Vector3(_scaleFrom, 0);
        m_targetTransform.TweenLocalScale(new Vector3(_initScale, 0), _animationTime).SetEase(_animationEffect).OnComplete(_doThisOnFinish);
    }

    public override void HideAnimation(EnableDirection _direction, float _animationTime, EaseCurve _animationEffect, Action _doThisOnFinish)
    {
        if (m_targetTransform == null)
        {
            Log.Info(NotSetUp);
            return;
        }

        m_targetTransform.TweenLocalScale(new Vector3(_scaleFrom, 0), _animationTime).SetEase(_animationEffect).OnComplete(_doThisOnFinish);
    }

    public override void ResetAnimation() => throw new NotImplementedException("The scale animation cannot be reset.");
}
