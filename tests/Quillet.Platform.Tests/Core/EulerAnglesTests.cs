/*
 * Converts angles in degrees to a quaternion and back, checking that the angles return in the 0 to
 * 360 range. For example, -45 comes back as 315 and 400 as 40.
 */
using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.Tests.Core;

public class EulerAnglesTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(-45, 400, 200, 315, 40, 200)]
    [InlineData(80, 170, 5, 80, 170, 5)]
    public void Angles_read_back_from_a_rotation_are_the_same_turn_each_from_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var angles = EulerAngles.FromRotation(EulerAngles.ToRotation(new Vector3(x, y, z)));

        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), angles) < 0.01f, $"read back {angles}");
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 10, 25)]
    public void A_straight_up_or_down_turn_reads_back_as_the_same_rotation(float x, float y, float z)
    {
        var rotation = EulerAngles.ToRotation(new Vector3(x, y, z));

        var again = EulerAngles.ToRotation(EulerAngles.FromRotation(rotation));

        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, again)) > 0.9999f);
        // At 90 degrees up or down, Y and Z turn about the same axis, so the turn is reported in Y
        // and Z stays 0.
        Assert.Equal(0, EulerAngles.FromRotation(rotation).Z);
    }
}
