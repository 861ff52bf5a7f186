/*
 * Checks how a KeyframeChannel samples its keys, how a ModelAnimation loops them onto nodes, and
 * which keys the channel's constructor refuses. Keys are given as two flat arrays, times and
 * values, with three floats per key for a translation or scale and four for a rotation; a cubic
 * spline has three such groups per key. The tests build channels directly, without a model file,
 * so each expected number can be worked out from the arrays in the test.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Models;

namespace Quillet.Platform.Tests.Models;

public sealed class KeyframeSamplingTests
{
    /// <summary>
    /// Half the angle of a 45 degree turn, as a quaternion holds the sine and cosine of the half
    /// angle: π/8 is 22.5 degrees.
    /// </summary>
    private static readonly float Sin225 = MathF.Sin(MathF.PI / 8);
    private static readonly float Cos225 = MathF.Cos(MathF.PI / 8);

    /// <summary>Translations along x: keys at 0, 1 and 2 s of 0, 2 and 6.</summary>
    public static TheoryData<string, ChannelInterpolation, float, float> Moves => new()
    {
        { "step before the first key holds it", ChannelInterpolation.Step, -1, 0 },
        { "step between keys holds the earlier", ChannelInterpolation.Step, 0.5f, 0 },
        { "step on a key takes it", ChannelInterpolation.Step, 1, 2 },
        { "step just before a key still holds the earlier", ChannelInterpolation.Step, 1.99f, 2 },
        { "step after the last key holds it", ChannelInterpolation.Step, 2.5f, 6 },
        { "linear halfway through the first span", ChannelInterpolation.Linear, 0.5f, 1 },
        { "linear a quarter through the second span", ChannelInterpolation.Linear, 1.25f, 3 },
        { "linear after the last key holds it", ChannelInterpolation.Linear, 9, 6 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_translation_follows_its_keys(string name, ChannelInterpolation interpolation, float time, float x)
    {
        // In the second span x goes from 2 to 6, so the linear case at 1.25 s is 2 + 0.25·4 = 3.
        var channel = new KeyframeChannel(0, ChannelPath.Translation, interpolation, [0, 1, 2], [0, 0, 0, 2, 0, 0, 6, 0, 0]);

        Assert.True(MathF.Abs(channel.Sample(time).X - x) < 1e-5f, $"{name}: {channel.Sample(time).X} instead of {x}");
    }

    /// <summary>
    /// Keys at 0 s (value 0, out-tangent 3) and 2 s (in-tangent 0, value 2); with s the share of the
    /// span, the value is h10(s)·2·3 + h01(s)·2, tangents scaled by the span's 2 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.5f, 1.15625f)]
    [InlineData(1, 1.75f)]
    [InlineData(2, 2)]
    public void A_cubic_spline_follows_its_tangents(float time, float x)
    {
        // Each key is in-tangent, value, out-tangent. The nines are the first in-tangent and the
        // last out-tangent, which belong to no span, so reading either would spoil the result. At
        // 0.5 s, s is 0.25, h10 is 0.140625 and h01 is 0.15625, giving 0.84375 + 0.3125 = 1.15625.
        var channel = new KeyframeChannel(0, ChannelPath.Scale, ChannelInterpolation.CubicSpline, [0, 2],
            [9, 9, 9, 0, 0, 0, 3, 0, 0, 0, 0, 0, 2, 0, 0, 9, 9, 9]);

        Assert.Equal(x, channel.Sample(time).X, 5);
    }

    [Theory]
    [InlineData(ChannelInterpolation.Linear, 0.5f, 0.5f)]
    [InlineData(ChannelInterpolation.Step, 0.5f, 0)]
    [InlineData(ChannelInterpolation.Linear, 1, 1)]
    public void A_rotation_turns_by_the_shortest_arc(ChannelInterpolation interpolation, float time, float share)
    {
        // A quarter turn about y, the second key written with the opposite sign: the same turn.
        var quarter = MathF.Sqrt(0.5f);
        // The dot product of the two keys is negative, so blending them as written would go the
        // long way round.
        var channel = new KeyframeChannel(0, ChannelPath.Rotation, interpolation, [0, 1], [0, 0, 0, 1, 0, -quarter, 0, -quarter]);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, share * MathF.PI / 2);

        var turned = channel.Sample(time);

        // The absolute value accepts either sign of the sampled quaternion, both being the same
        // turn.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, new Quaternion(turned.X, turned.Y, turned.Z, turned.W))) > 0.99999f, $"{turned} for {expected}");
        // Halfway along the quarter turn the angle is 45 degrees, so the components themselves can
        // be checked against the constants above.
        if (share == 0.5f)
        {
            Assert.Equal(Sin225, MathF.Abs(turned.Y), 5);
            Assert.Equal(Cos225, MathF.Abs(turned.W), 5);
        }
    }

    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(2, 0)]
    [InlineData(2.5, 1)]
    [InlineData(7.25, 1.5f)]
    public void An_animation_loops_over_its_last_key(double seconds, float x)
    {
        var node = new SceneNode("moved");
        // x rises to 2 at 1 s and is back at 0 at 2 s, so the wrap makes no jump. For 7.25 s,
        // three loops of 2 s leave 1.25 s, and x is 2 - 0.25·2 = 1.5.
        var animation = new ModelAnimation("walk", [new KeyframeChannel(0, ChannelPath.Translation, ChannelInterpolation.Linear, [0, 1, 2], [0, 0, 0, 2, 0, 0, 0, 0, 0])]);

        animation.Pose(seconds, [node]);

        Assert.Equal(2, animation.Duration);
        Assert.Equal(x, node.LocalPosition.X, 5);
    }

    /// <summary>
    /// Each row has one fault, paired with a part of the message it must cause. Not-a-number has
    /// rows of its own because any ordering comparison with it is false, so a test for falling
    /// times alone could let it through.
    /// </summary>
    public static TheoryData<string, float[], float[], string> Refused => new()
    {
        { "times that fall", [0, 1, 0.5f], [0, 0, 0, 1, 1, 1, 2, 2, 2], "key times that do not rise (key 2: 0.5 after 1)" },
        { "a time twice", [0, 1, 1], [0, 0, 0, 1, 1, 1, 2, 2, 2], "key times that do not rise" },
        { "a time that is not a number", [0, float.NaN], [0, 0, 0, 1, 1, 1], "not a finite time" },
        { "an endless time", [0, float.PositiveInfinity], [0, 0, 0, 1, 1, 1], "not a finite time" },
        { "a value that is not a number", [0, 1], [0, 0, 0, float.NaN, 1, 1], "not a finite number (key 1" },
        { "an endless value", [0, 1], [0, float.NegativeInfinity, 0, 1, 1, 1], "not a finite number (key 0" },
        { "a value short", [0, 1], [0, 0, 0, 1, 1], "for 2 key(s)" },
        { "no keys", [], [], "without keys" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Keys_that_cannot_be_played_are_refused_with_the_reason(string name, float[] times, float[] values, string reason)
    {
        // The refusal comes from the constructor, before anything is sampled.
        var refusal = Assert.Throws<InvalidDataException>(() => new KeyframeChannel(0, ChannelPath.Translation, ChannelInterpolation.Linear, times, values));

        Assert.True(refusal.Message.Contains(reason, StringComparison.Ordinal), $"{name}: {refusal.Message}");
    }
}
