using Quillet.Platform.Core;
using Quillet.Platform.Tweening;

/// <summary>
/// How an element enters and leaves: set up once with the node to animate, then asked for show and
/// hide animations that call their completion callback once when their tween completes (never when
/// it is stopped).
/// </summary>
public abstract class BaseAnimation : Behaviour
{
    /// <summary>Remembers the target and its resting state.</summary>
    public abstract void SetupAnimation(SceneNode _targetTransform);

    /// <summary>Animates the target into its resting state.</summary>
    public abstract void ShowAnimation(EnableDirection _direction, float _animationTime, EaseCurve _animationEffect, Action _doThisOnFinish);

    /// <summary>Animates the target out.</summary>
    public abstract void HideAnimation(EnableDirection _direction, float _animationTime, EaseCurve _animationEffect, Action _doThisOnFinish);

    /// <summary>Puts the target back into its resting state at once.</summary>
    public abstract void ResetAnimation();
}
