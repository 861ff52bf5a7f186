/*
 * Holds a node's animation as a fixed list of pose keys and works out the pose at any moment
 * between them. The constructor copies and checks the keys, and the lookup relies on those checks:
 * at least one key, with times strictly rising within 0 to 1. Sampling a node clamps the time,
 * blends the two keys around it, turns the blended degrees into a quaternion and writes the result
 * to the node's local transform. The clip keeps no playback position, so the caller supplies the
 * time on each call.
 */
using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.Animation;

/// <summary>
/// A node's local position, rotation and scale over normalised time 0 to 1, given by keyframes.
/// Before the first key and after the last the pose holds. Sampling allocates nothing.
/// </summary>
public sealed class AnimationClip
{
    private readonly PoseKey[] keys;

    public AnimationClip(string name, IEnumerable<PoseKey> keys, Interpolation interpolation = Interpolation.Linear, float lengthSeconds = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = [.. keys];
        if (this.keys.Length == 0)
        {
            throw new ArgumentException($"Clip '{name}' has no keys.", nameof(keys));
        }

        for (var i = 0; i < this.keys.Length; i++)
        {
            var time = this.keys[i].Time;
            // Written as a negated range test so that NaN, which fails both comparisons, is
            // rejected too. Equal neighbouring times are refused because Blend divides by their
            // difference.
            if (!(time >= 0 && time <= 1) || (i > 0 && time <= this.keys[i - 1].Time))
            {
                throw new ArgumentException($"Clip '{name}': key {i} is at {time}; key times rise from 0 to 1.", nameof(keys));
            }
        }

        // Animator divides by this length to advance its time, so zero, negative and NaN are all
        // refused.
        if (!(lengthSeconds > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, $"Clip '{name}' must last longer than 0 seconds.");
        }

        Name = name;
        Interpolation = interpolation;
        LengthSeconds = lengthSeconds;
    }

    public string Name { get; }

    public Interpolation Interpolation { get; }

    /// <summary>How long the clip takes when it plays at speed 1.</summary>
    public float LengthSeconds { get; }

    public IReadOnlyList<PoseKey> Keys => keys;

    /// <summary>The pose at a normalised time.</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) Evaluate(float normalizedTime)
    {
        // Rotation is blended as degrees per axis and converted only afterwards, so keys at 0 and
        // 360 make a full turn, and 350 to 10 passes back through 180.
        var (position, degrees, scale) = Blend(Math.Clamp(normalizedTime, 0, 1));
        return (position, EulerAngles.ToRotation(degrees), scale);
    }

    /// <summary>Puts the node in the pose at a normalised time.</summary>
    public void Sample(float normalizedTime, SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var (position, rotation, scale) = Evaluate(normalizedTime);
        node.LocalPosition = position;
        node.LocalRotation = rotation;
        node.LocalScale = scale;
    }

    private (Vector3 Position, Vector3 Rotation, Vector3 Scale) Blend(float time)
    {
        var next = 0;
        while (next < keys.Length && keys[next].Time < time)
        {
            next++;
        }

        // Reached at or before the first key, past the last, and at any time when the clip has a
        // single key.
        if (next == 0 || next == keys.Length)
        {
            var held = keys[Math.Min(next, keys.Length - 1)];
            return (held.Position, held.Rotation, held.Scale);
        }

        var from = keys[next - 1];
        var to = keys[next];
        // With keys at 0.2 and 0.6, time 0.3 gives t = 0.25.
        var t = (time - from.Time) / (to.Time - from.Time);
        switch (Interpolation)
        {
            case Interpolation.Step:
                return (from.Position, from.Rotation, from.Scale);
            case Interpolation.Smooth:
                // At either end of the clip the missing outer neighbour is replaced by the end key
                // itself: with next at 1, before is the same key as from.
                var before = keys[Math.Max(next - 2, 0)];
                var after = keys[Math.Min(next + 1, keys.Length - 1)];
                return (
                    CatmullRom(before.Position, from.Position, to.Position, after.Position, t),
                    CatmullRom(before.Rotation, from.Rotation, to.Rotation, after.Rotation, t),
                    CatmullRom(before.Scale, from.Scale, to.Scale, after.Scale, t));
            default:
                return (Vector3.Lerp(from.Position, to.Position, t), Vector3.Lerp(from.Rotation, to.Rotation, t), Vector3.Lerp(from.Scale, to.Scale, t));
        }
    }

    /// <summary>
    /// Passes through p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the slopes there.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2 * p1) + ((p2 - p0) * t) + (((2 * p0) - (5 * p1) + (4 * p2) - p3) * t2) + (((3 * p1) - p0 - (3 * p2) + p3) * t3));
    }
}
