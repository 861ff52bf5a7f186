using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Tweening;
using Quillet.Platform.UI;

namespace Quillet.Platform.ScrollView;

/// <summary>
/// The scroll controller: turns drags, inertia and animated scrolls into a scroll position measured
/// in items (item i sits at position i). Every change of the position reaches the position callback.
/// A scroll to an item announces that item, wrapped into 0 to count - 1, before it returns; when a
/// drag has been let go and the movement slows below the snap threshold, it scrolls to the nearest
/// item. The drag-begin callback runs when the primary finger starts a drag, before it is tracked.
/// </summary>
public sealed class Scroller : Behaviour, IDragHandler
{
    private const float StoppedVelocity = 0.001f;
    private const float VelocitySmoothing = 10f;

    private Action<float>? positionChanged;
    private Action<int>? itemSelected;
    private Action? dragBegan;
    private ScrollSystem? system;
    private bool dragging;
    private bool snapPending;
    private float lastFramePosition;
    private bool animating;
    private float animationFrom;
    private float animationTo;
    private float animationDuration;
    private float animationElapsed;
    private EaseCurve animationCurve;

    /// <summary>Scrolls along screen x (true) or y (false).</summary>
    public bool Horizontal { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Unrestricted;

    /// <summary>How fast a pulled-out position springs back, in seconds (elastic movement without snapping).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Items moved by a drag across the whole length of the controller's rectangle.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the velocity kept after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.03f;

    public bool Snap { get; set; } = true;

    /// <summary>Items per second below which a free movement snaps to the nearest item.</summary>
    public float SnapVelocityThreshold { get; set; } = 0.5f;

    public float SnapDuration { get; set; } = 0.3f;

    public EaseCurve SnapCurve { get; set; } = EaseCurve.OutCubic;

    public int TotalCount { get; private set; }

    public float Position { get; private set; }

    /// <summary>Items per second, while a drag is tracked or the movement coasts.</summary>
    public float Velocity { get; private set; }

    public bool IsDragging => dragging;

    public bool IsAnimating => animating;

    public void OnValueChanged(Action<float> callback) => positionChanged += callback;

    public void OnSelectionChanged(Action<int> callback) => itemSelected += callback;

    public void OnBeginDrag(Action callback) => dragBegan += callback;

    public void SetTotalCount(int count) => TotalCount = Math.Max(0, count);

    /// <summary>Scrolls to an item over <paramref name="duration"/> seconds (at once when it is 0), announcing it first.</summary>
    public void ScrollTo(int index, float duration, EaseCurve curve = EaseCurve.OutCubic)
    {
        if (TotalCount == 0)
        {
            return;
        }

        snapPending = false;
        Velocity = 0;
        var target = Target(index);
        itemSelected?.Invoke(Wrap(index));
        if (duration <= 0)
        {
            animating = false;
            MoveTo(target);
            return;
        }

        animating = true;
        animationFrom = Position;
        animationTo = target;
        animationDuration = duration;
        animationElapsed = 0;
        animationCurve = curve;
    }

    /// <summary>The item nearest to the current position, wrapped into 0 to count - 1 (or -1 without items).</summary>
    public int NearestIndex() => TotalCount == 0 ? -1 : Wrap(Limit((int)MathF.Round(Position)));

    void IDragHandler.BeginDrag(int fingerId, Vector2 screenPosition)
    {
        if (fingerId != 0)
        {
            return;
        }

        dragBegan?.Invoke();
        dragging = true;
        animating = false;
        snapPending = false;
        Velocity = 0;
        lastFramePosition = Position;
    }

    void IDragHandler.Drag(Vector2 screenDelta)
    {
        if (!dragging)
        {
            return;
        }

        var length = Length();
        var pixels = Horizontal ? screenDelta.X : screenDelta.Y;
        var move = -pixels / length * ScrollSensitivity;
        var overshoot = Overshoot(Position);
        if (MovementType == MovementType.Elastic && overshoot != 0 && MathF.Sign(move) == MathF.Sign(overshoot))
        {
            // Pulling further out gets harder the further out it is.
            move /= 1 + (MathF.Abs(overshoot) * 4);
        }

        var next = Position + move;
        MoveTo(MovementType == MovementType.Clamped ? next - Overshoot(next) : next);
    }

    void IDragHandler.EndDrag()
    {
        if (!dragging)
        {
            return;
        }

        dragging = false;
        snapPending = Snap;
        if (!Inertia)
        {
            Velocity = 0;
        }
    }

    internal void Step(float deltaTime)
    {
        if (deltaTime <= 0 || TotalCount == 0)
        {
            return;
        }

        if (animating)
        {
            Animate(deltaTime);
        }
        else if (dragging)
        {
            // The velocity follows the finger, smoothed over a few frames.
            var frameVelocity = (Position - lastFramePosition) / deltaTime;
            Velocity += (frameVelocity - Velocity) * MathF.Min(1, deltaTime * VelocitySmoothing);
            lastFramePosition = Position;
        }
        else
        {
            Coast(deltaTime);
        }
    }

    protected override void OnEnable()
    {
        system = World.System<ScrollSystem>();
        system.Add(this);
    }

    protected override void OnDisable() => system?.Remove(this);

    private void Animate(float deltaTime)
    {
        animationElapsed += deltaTime;
        var progress = MathF.Min(1, animationElapsed / animationDuration);
        var eased = (float)Easing.Evaluate(animationCurve, progress);
        MoveTo(animationFrom + ((animationTo - animationFrom) * eased));
        if (progress >= 1)
        {
            animating = false;
            MoveTo(animationTo);
        }
    }

    private void Coast(float deltaTime)
    {
        var overshoot = Overshoot(Position);
        if (overshoot != 0 && MovementType == MovementType.Elastic)
        {
            Velocity = 0;
            if (!snapPending)
            {
                MoveTo(Position - (overshoot * MathF.Min(1, deltaTime / Elasticity)));
                return;
            }
        }

        if (Velocity != 0)
        {
            Velocity *= MathF.Pow(DecelerationRate, deltaTime);
            if (MathF.Abs(Velocity) < StoppedVelocity)
            {
                Velocity = 0;
            }

            var next = Position + (Velocity * deltaTime);
            if (MovementType == MovementType.Clamped && Overshoot(next) != 0)
            {
                next -= Overshoot(next);
                Velocity = 0;
            }

            MoveTo(next);
        }

        if (snapPending && MathF.Abs(Velocity) < SnapVelocityThreshold)
        {
            ScrollTo(Limit((int)MathF.Round(Position)), SnapDuration, SnapCurve);
        }
    }

    private void MoveTo(float position)
    {
        if (position == Position)
        {
            return;
        }

        Position = position;
        positionChanged?.Invoke(position);
    }

    // Where a scroll to an item ends: the nearest position that shows it when the items wrap round.
    private float Target(int index)
    {
        if (MovementType != MovementType.Unrestricted)
        {
            return Limit(index);
        }

        var turns = MathF.Round((Position - index) / TotalCount);
        return index + (turns * TotalCount);
    }

    private int Limit(int index) => MovementType == MovementType.Unrestricted ? index : Math.Clamp(index, 0, TotalCount - 1);

    // How far a position lies past the first or last item (0 inside, and always 0 when wrapping).
    private float Overshoot(float position) => MovementType == MovementType.Unrestricted
        ? 0
        : position < 0 ? position : position > TotalCount - 1 ? position - (TotalCount - 1) : 0;

    private float Length()
    {
        var rect = Node.GetComponent<UIRect>()?.ScreenRect;
        var length = rect == null ? 0 : Horizontal ? rect.Value.Width : rect.Value.Height;
        return length > 1 ? length : 1;
    }

    private int Wrap(int index) => (int)Mod(index, TotalCount);

    private static float Mod(float value, int count)
    {
        var rest = value % count;
        return rest < 0 ? rest + count : rest;
    }
}
