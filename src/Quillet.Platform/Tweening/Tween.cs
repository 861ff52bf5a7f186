using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.Tweening;

/// <summary>
/// One running change of a node's local position, local scale or rotation (or of a value owned by a
/// node) towards a target over a duration. Made by <see cref="Tweener"/>; the builder calls return the
/// tween so they can be chained.
/// </summary>
public sealed class Tween
{
    /// <summary>Pass to <see cref="LoopIncrementally"/> to loop until stopped.</summary>
    public const int Endless = -1;

    // Completing within a microsecond of the end absorbs the rounding of summed frame times.
    private const double EndSlack = 1e-6;

    private readonly Channel channel;
    private Vector3 from;
    private Vector3 to;
    private Quaternion fromRotation;
    private Quaternion toRotation;
    private readonly Vector3 axis;
    private readonly float turnDegrees;
    private readonly Action<float>? apply;
    private float appliedDegrees;
    private double elapsed;
    private int loops = 1;
    private int loopsDone;
    private Action? onComplete;

    private Tween(SceneNode target, Channel channel, float duration, long startFrame)
    {
        Target = target;
        this.channel = channel;
        Duration = Math.Max(0, duration);
        StartFrame = startFrame;
    }

    private Tween(SceneNode target, Channel channel, float duration, long startFrame, Vector3 from, Vector3 to)
        : this(target, channel, duration, startFrame)
    {
        this.from = from;
        this.to = to;
    }

    private Tween(SceneNode target, float duration, long startFrame, Quaternion from, Quaternion to)
        : this(target, Channel.LocalRotation, duration, startFrame)
    {
        fromRotation = from;
        toRotation = to;
    }

    private Tween(SceneNode target, float duration, long startFrame, Vector3 worldAxis, float degrees)
        : this(target, Channel.WorldAxisRotation, duration, startFrame)
    {
        axis = Vector3.Normalize(worldAxis);
        turnDegrees = degrees;
    }

    private Tween(SceneNode owner, float duration, long startFrame, float from, float to, Action<float> apply)
        : this(owner, Channel.Value, duration, startFrame, new Vector3(from, 0, 0), new Vector3(to, 0, 0)) => this.apply = apply;

    private enum Channel
    {
        LocalPosition,
        LocalScale,
        LocalRotation,
        WorldAxisRotation,
        Value,
    }

    /// <summary>The node whose tweens this one counts among.</summary>
    public SceneNode Target { get; }

    public float Duration { get; }

    public EaseCurve Ease { get; private set; } = EaseCurve.Linear;

    /// <summary>True until the tween completes or is stopped.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>The frame in which it was made; it first moves in the frame after.</summary>
    internal long StartFrame { get; }

    public Tween SetEase(EaseCurve ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Called once when the tween reaches its end; never when it is stopped.</summary>
    public Tween OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Runs the tween <paramref name="times"/> times, each run carrying on from where the last one ended.</summary>
    public Tween LoopIncrementally(int times = Endless)
    {
        loops = times;
        return this;
    }

    internal static Tween LocalPosition(SceneNode node, Vector3 target, float duration, long frame) =>
        new(node, Channel.LocalPosition, duration, frame, node.LocalPosition, target);

    internal static Tween LocalScale(SceneNode node, Vector3 target, float duration, long frame) =>
        new(node, Channel.LocalScale, duration, frame, node.LocalScale, target);

    internal static Tween LocalRotation(SceneNode node, Quaternion target, float duration, long frame) =>
        new(node, duration, frame, node.LocalRotation, target);

    internal static Tween WorldAxisRotation(SceneNode node, Vector3 worldAxis, float degrees, float duration, long frame) =>
        new(node, duration, frame, worldAxis, degrees);

    internal static Tween Value(SceneNode owner, float from, float to, float duration, Action<float> apply, long frame) =>
        new(owner, duration, frame, from, to, apply);

    internal void Stop()
    {
        IsActive = false;
        onComplete = null;
    }

    /// <summary>Moves the tween on by a frame; returns the completion callback once it has ended, else null.</summary>
    internal Action? Advance(double deltaTime)
    {
        elapsed += deltaTime;
        if (elapsed + EndSlack < Duration)
        {
            ApplyAt((float)Easing.Evaluate(Ease, elapsed / Duration));
            return null;
        }

        ApplyAt(1f);
        loopsDone++;
        if (loops == Endless || loopsDone < loops)
        {
            elapsed = Math.Max(0, elapsed - Duration);
            StartNextLoop();
            return null;
        }

        var callback = onComplete;
        Stop();
        return callback;
    }

    private void StartNextLoop()
    {
        switch (channel)
        {
            case Channel.LocalRotation:
                var step = toRotation * Quaternion.Inverse(fromRotation);
                fromRotation = toRotation;
                toRotation = Quaternion.Normalize(step * toRotation);
                break;
            case Channel.WorldAxisRotation:
                appliedDegrees -= turnDegrees;
                break;
            default:
                var span = to - from;
                from = to;
                to += span;
                break;
        }
    }

    private void ApplyAt(float progress)
    {
        switch (channel)
        {
            case Channel.LocalPosition:
                Target.LocalPosition = Vector3.Lerp(from, to, progress);
                break;
            case Channel.LocalScale:
                Target.LocalScale = Vector3.Lerp(from, to, progress);
                break;
            case Channel.LocalRotation:
                Target.LocalRotation = Quaternion.Slerp(fromRotation, toRotation, progress);
                break;
            case Channel.WorldAxisRotation:
                var degrees = turnDegrees * progress;
                var turn = Quaternion.CreateFromAxisAngle(axis, (degrees - appliedDegrees) * MathF.PI / 180f);
                Target.Rotation = Quaternion.Normalize(turn * Target.Rotation);
                appliedDegrees = degrees;
                break;
            case Channel.Value:
                apply!(from.X + ((to.X - from.X) * progress));
                break;
        }
    }
}
