using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.Models;

/// <summary>
/// Keys for one part of one node's transform. Before the first key and after the last the end value
/// holds. Values are packed three (translation, scale) or four (rotation, x y z w) to a key; a cubic
/// spline packs in-tangent, value and out-tangent for each key. Sampling allocates nothing.
/// </summary>
public sealed class KeyframeChannel
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly int width;

    /// <param name="target">The node driven, by its place in the model's nodes, root first, depth first.</param>
    /// <exception cref="InvalidDataException">The keys cannot be played: times that are not finite or do not rise, values that are not finite, or a count of values that does not match the keys.</exception>
    public KeyframeChannel(int target, ChannelPath path, ChannelInterpolation interpolation, float[] times, float[] values)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        width = path == ChannelPath.Rotation ? 4 : 3;
        var perKey = width * (interpolation == ChannelInterpolation.CubicSpline ? 3 : 1);
        if (times.Length == 0)
        {
            throw new InvalidDataException("has a sampler without keys");
        }

        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || times[i] < 0)
            {
                throw new InvalidDataException($"has a key time that is not a finite time from 0 on (key {i}: {times[i]})");
            }

            if (i > 0 && times[i] <= times[i - 1])
            {
                throw new InvalidDataException($"has key times that do not rise (key {i}: {times[i]} after {times[i - 1]})");
            }
        }

        if (values.Length != times.Length * perKey)
        {
            throw new InvalidDataException($"has {values.Length / width} output value(s) for {times.Length} key(s); {interpolation} needs {times.Length * perKey / width}");
        }

        var bad = Array.FindIndex(values, v => !float.IsFinite(v));
        if (bad >= 0)
        {
            throw new InvalidDataException($"has a key value that is not a finite number (key {bad / perKey}: {values[bad]})");
        }

        Target = target;
        Path = path;
        Interpolation = interpolation;
        this.times = times;
        this.values = path == ChannelPath.Rotation ? UnitRotations(values, interpolation) : values;
    }

    public int Target { get; }

    public ChannelPath Path { get; }

    public ChannelInterpolation Interpolation { get; }

    /// <summary>The time of the last key, in seconds.</summary>
    public float End => times[^1];

    /// <summary>The value at a time in seconds: x, y, z for translation and scale (w is 0), a unit quaternion for rotation.</summary>
    public Vector4 Sample(float time)
    {
        if (time <= times[0])
        {
            return Value(0);
        }

        if (time >= times[^1])
        {
            return Value(times.Length - 1);
        }

        // The last key at or before the time.
        var found = Array.BinarySearch(times, time);
        var key = found >= 0 ? found : ~found - 1;
        if (found >= 0 || Interpolation == ChannelInterpolation.Step)
        {
            return Value(key);
        }

        var span = times[key + 1] - times[key];
        var s = (time - times[key]) / span;
        if (Interpolation == ChannelInterpolation.Linear)
        {
            return Path == ChannelPath.Rotation
                ? AsVector(Quaternion.Slerp(AsQuaternion(Value(key)), AsQuaternion(Value(key + 1)), s))
                : Vector4.Lerp(Value(key), Value(key + 1), s);
        }

        var s2 = s * s;
        var s3 = s2 * s;
        var curve = (((2 * s3) - (3 * s2) + 1) * Value(key))
            + ((s3 - (2 * s2) + s) * span * Read(key, 2))
            + (((-2 * s3) + (3 * s2)) * Value(key + 1))
            + ((s3 - s2) * span * Read(key + 1, 0));
        return Path != ChannelPath.Rotation ? curve : curve.LengthSquared() > 1e-12f ? Vector4.Normalize(curve) : Value(key);
    }

    /// <summary>Puts the sampled value into the node's local transform.</summary>
    public void Apply(float time, SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var value = Sample(time);
        switch (Path)
        {
            case ChannelPath.Translation:
                node.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case ChannelPath.Rotation:
                node.LocalRotation = AsQuaternion(value);
                break;
            default:
                node.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
        }
    }

    private Vector4 Value(int key) => Read(key, Interpolation == ChannelInterpolation.CubicSpline ? 1 : 0);

    /// <param name="part">For a cubic spline: 0 the in-tangent, 1 the value, 2 the out-tangent.</param>
    private Vector4 Read(int key, int part)
    {
        var at = ((key * (Interpolation == ChannelInterpolation.CubicSpline ? 3 : 1)) + part) * width;
        return new Vector4(values[at], values[at + 1], values[at + 2], width == 4 ? values[at + 3] : 0);
    }

    /// <summary>A copy with each key's rotation made unit length, so sampling needs not; tangents stay as they are.</summary>
    private static float[] UnitRotations(float[] values, ChannelInterpolation interpolation)
    {
        var unit = (float[])values.Clone();
        var stride = interpolation == ChannelInterpolation.CubicSpline ? 12 : 4;
        var offset = interpolation == ChannelInterpolation.CubicSpline ? 4 : 0;
        for (var at = offset; at < unit.Length; at += stride)
        {
            var q = new Vector4(unit[at], unit[at + 1], unit[at + 2], unit[at + 3]);
            var length = q.Length();
            if (!(length > 1e-6f))
            {
                throw new InvalidDataException($"has a rotation key of length 0 (key {at / stride})");
            }

            (unit[at], unit[at + 1], unit[at + 2], unit[at + 3]) = (q.X / length, q.Y / length, q.Z / length, q.W / length);
        }

        return unit;
    }

    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
