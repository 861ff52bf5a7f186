using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Tweening;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>
/// Turns its node under one finger (a degree a pixel), spins it slowly when the finger is lifted, and
/// scales it with a two-finger pinch between 0.5 and 1.5. Touches over the UI are left to the UI.
/// Every page's model parent has one; only the one holding a model acts, so a drag turns one model.
/// </summary>
public class Object_Book : Behaviour
{
    private const float SpinDegrees = 360f;
    private const float SpinSeconds = 15f;
    private const float MinScale = 0.5f;
    private const float MaxScale = 1.5f;

    public BookObject? _CurrentObject;

    public float perspectiveZoomSpeed = 0.005f;

    public float orthoZoomSpeed = 0.5f;

    public void StartRotating()
    {
        // One spin at a time: a tap after a tap does not speed it up.
        Node.StopTweens();
        Node.TweenRotationAboutWorldAxis(Vector3.UnitY, SpinDegrees, SpinSeconds)
            .SetEase(EaseCurve.Linear)
            .LoopIncrementally(Tween.Endless);
    }

    public void StopRotating() => Node.StopTweens();

    protected override void OnFrame()
    {
        // Only the found page's parent holds a model; the other pages' parents stay as they are.
        if (Node.Children.Count == 0)
        {
            return;
        }

        var input = World.Input;
        var events = World.System<UIEventSystem>();
        if (input.TouchCount == 1)
        {
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved && !events.IsPointerOverUI(touch.FingerId))
            {
                if (Node.HasTweens())
                {
                    Node.StopTweens();
                }

                // Screen y grows downwards; a finger moving up turns the model's top away.
                var turn = EulerAngles.ToRotation(new Vector3(-touch.DeltaPosition.Y, -touch.DeltaPosition.X, 0));
                Node.Rotation = Quaternion.Normalize(turn * Node.Rotation);
            }
        }

        if (input.TouchCount >= 1)
        {
            var first = input.GetTouch(0);
            if (first.Phase == TouchPhase.Ended && !events.IsPointerOverUI(first.FingerId))
            {
                StartRotating();
            }
        }

        if (input.TouchCount == 2)
        {
            Pinch(input.GetTouch(0), input.GetTouch(1));
        }
    }

    private void Pinch(Touch zero, Touch one)
    {
        var before = Vector2.Distance(zero.Position - zero.DeltaPosition, one.Position - one.DeltaPosition);
        var now = Vector2.Distance(zero.Position, one.Position);
        var closer = before - now;
        var scale = Node.LocalScale - (Vector3.One * perspectiveZoomSpeed * closer * (float)World.DeltaTime);
        Node.LocalScale = Vector3.Clamp(scale, new Vector3(MinScale), new Vector3(MaxScale));
    }
}
