/*
 * Animates a UI node between its resting position and points outside the screen by tweening its
 * local position. SetupAnimation must run first: it records the resting position, the screen size
 * and the forward off-screen point, which the show, hide and reset methods then share. Showing
 * jumps to an off-screen point and tweens to rest, while hiding tweens from wherever the node is
 * now. Until setup has run, show and hide only log a message and never call their finish callback.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Tweening;
using Quillet.Platform.UI;

/// <summary>
/// Slides the element in from beyond a screen edge and back out. A forward show enters from the edge
/// of <see cref="_startPositionType"/>, a reverse one from the opposite edge; hides leave the same way.
/// The off-screen points never come closer than those of a 1080 × 1920 screen.
/// </summary>
public class MoveAnimation : BaseAnimation
{
    public enum PositionType
    {
        Top = 0,
        Bottom = 1,
        Left = 2,
        Right = 3,
    }

    private const string NotSetUp = "Please Setup Animation before starting the animation";

    /// <summary>
    /// Read at setup for the forward point but on each reverse call for the mirrored one, so set it
    /// before SetupAnimation.
    /// </summary>
    public PositionType _startPositionType = PositionType.Right;
    private Vector2 _moveFromPosition;
    private Vector2 _initPosition;
    /// <summary>
    /// Sampled at setup with floors of 1080 and 1920; a later resize counts only after another
    /// setup.
    /// </summary>
    private float screenWidth;
    private float screenHeight;
    private SceneNode? m_targetTransform;
    private readonly float xOffset = 100;
    private readonly float yOffset = 100;

    /// <summary>The off-screen point a forward show starts from.</summary>
    public Vector2 MoveFromPosition => _moveFromPosition;

    public override void SetupAnimation(SceneNode _targetTransform)
    {
        ArgumentNullException.ThrowIfNull(_targetTransform);
        var screen = World.Screen;
        screenWidth = screen.Width > 1080 ? screen.Width : 1080;
        screenHeight = screen.Height > 1920 ? screen.Height : 1920;
        m_targetTransform = _targetTransform;
        // The node must be at rest here, because shows and resets return to this position. Of adds
        // a UIRect if the node has none.
        _initPosition = UIRect.Of(_targetTransform).AnchoredPosition;
        // On a 1080-wide screen, Right gives x = 1080 + 100 = 1180 and keeps the resting y. An
        // undefined value leaves the previous point.
        _moveFromPosition = _startPositionType switch
        {
            PositionType.Top => new Vector2(_initPosition.X, screenHeight + yOffset),
            PositionType.Bottom => new Vector2(_initPosition.X, -screenHeight - yOffset),
            PositionType.Left => new Vector2(-screenWidth - xOffset, _initPosition.Y),
            PositionType.Right => new Vector2(screenWidth + xOffset, _initPosition.Y),
            _ => _moveFromPosition,
        };
    }

    public override void ShowAnimation(EnableDirection _direction, float contentMoveTime, EaseCurve ease, Action doThisOnFinish)
    {
        // Stopped before the jump below, or the old tween would keep moving the node; its callback
        // does not run.
        StopPreviousAnimation();
        if (m_targetTransform == null)
        {
            Log.Info(NotSetUp);
            return;
        }

        UIRect.Of(m_targetTransform).AnchoredPosition = _direction == EnableDirection.Reverse ? GetStartPosition() : _moveFromPosition;
        m_targetTransform.TweenLocalPosition(new Vector3(_initPosition, 0), contentMoveTime).SetEase(ease).OnComplete(doThisOnFinish);
    }

    public override void HideAnimation(EnableDirection _direction, float contentMoveTime, EaseCurve ease, Action doThisOnFinish)
    {
        StopPreviousAnimation();
        if (m_targetTransform == null)
        {
            Log.Info(NotSetUp);
            return;
        }

        // With Right at width 1080, a forward hide ends at x = 1180 and a reverse one at x =
        // -1180.
        var end = _direction == EnableDirection.Reverse ? GetStartPosition() : _moveFromPosition;
        m_targetTransform.TweenLocalPosition(new Vector3(end, 0), contentMoveTime).SetEase(ease).OnComplete(doThisOnFinish);
    }

    public override void ResetAnimation()
    {
        if (m_targetTransform != null)
        {
            UIRect.Of(m_targetTransform).AnchoredPosition = _initPosition;
        }
    }

    /// <summary>The mirror of <see cref="_moveFromPosition"/> on the opposite edge.</summary>
    private Vector2 GetStartPosition() => _startPositionType switch
    {
        PositionType.Top => new Vector2(_initPosition.X, -(screenHeight + yOffset)),
        PositionType.Bottom => new Vector2(_initPosition.X, screenHeight + yOffset),
        PositionType.Left => new Vector2(screenWidth + xOffset, _initPosition.Y),
        PositionType.Right => new Vector2(-(screenWidth + xOffset), _initPosition.Y),
        _ => Vector2.Zero,
    };

    /// <summary>Stops the target's running tweens without completing them.</summary>
    private void StopPreviousAnimation() => m_targetTransform?.StopTweens();
}
