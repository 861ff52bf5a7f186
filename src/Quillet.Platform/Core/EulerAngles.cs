using System.Numerics;

namespace Quillet.Platform.Core;

/// <summary>
/// The engine's Euler angles: degrees about X, Y and Z, applied about Z first, then X, then Y (the order
/// <see cref="Quaternion.CreateFromYawPitchRoll"/> uses).
/// </summary>
public static class EulerAngles
{
    public static Quaternion ToRotation(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(
        float.DegreesToRadians(degrees.Y), float.DegreesToRadians(degrees.X), float.DegreesToRadians(degrees.Z));

    /// <summary>The angles of a rotation, each from 0 up to 360; about a straight-up or straight-down X turn, Z is taken as 0.</summary>
    public static Vector3 FromRotation(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        // Entries of the rotation's matrix for column vectors.
        var m12 = 2 * ((q.Y * q.Z) - (q.W * q.X));
        float x, y, z;
        if (MathF.Abs(m12) < 0.99999f)
        {
            x = MathF.Asin(-m12);
            y = MathF.Atan2(2 * ((q.X * q.Z) + (q.W * q.Y)), 1 - (2 * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2 * ((q.X * q.Y) + (q.W * q.Z)), 1 - (2 * ((q.X * q.X) + (q.Z * q.Z))));
        }
        else
        {
            x = MathF.CopySign(MathF.PI / 2, -m12);
            y = MathF.Atan2(-2 * ((q.X * q.Z) - (q.W * q.Y)), 1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z))));
            z = 0;
        }

        return new Vector3(Degrees(x), Degrees(y), Degrees(z));
    }

    private static float Degrees(float radians)
    {
        // Adding 0 turns -0 into 0; rounding may carry a tiny negative angle up to exactly 360.
        var degrees = (float.RadiansToDegrees(radians) % 360) + 0f;
        degrees = degrees < 0 ? degrees + 360 : degrees;
        return degrees >= 360 ? 0 : degrees;
    }
}
