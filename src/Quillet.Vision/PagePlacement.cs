using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// A page lying in front of a camera: its rotation (row-major 3×3, page axes x right, y down,
/// z into the page) and the position of its centre, in the camera's space (metres).
/// </summary>
public sealed record PagePlacement(double[] Rotation, Vec3d Position)
{
    /// <summary>Tilted by <paramref name="tilt"/> degrees about an in-plane axis at <paramref name="tiltDirection"/>, then turned by <paramref name="roll"/> in its own plane.</summary>
    public static PagePlacement Create(double tilt, double tiltDirection, double roll, Vec3d position)
    {
        var axis = new Vec3d(Math.Cos(Radians(tiltDirection)), Math.Sin(Radians(tiltDirection)), 0);
        var tilted = AxisAngle(axis, Radians(tilt));
        var rolled = AxisAngle(new Vec3d(0, 0, 1), Radians(roll));
        return new PagePlacement(Multiply(tilted, rolled), position);
    }

    /// <summary>Where a point of the page (metres from its centre, x right, y down) is in the camera's space.</summary>
    public Vec3d ToCamera(double x, double y)
    {
        var r = Rotation;
        return new Vec3d(
            (r[0] * x) + (r[1] * y) + Position.Item0,
            (r[3] * x) + (r[4] * y) + Position.Item1,
            (r[6] * x) + (r[7] * y) + Position.Item2);
    }

    /// <summary>From the page's pixels to the frame's pixels.</summary>
    public Homography PageToFrame(CameraModel camera, PageModel page) => PageToFrame(camera, page.Width, page.Height, page.WidthMetres);

    public Homography PageToFrame(CameraModel camera, int pageWidth, int pageHeight, double widthMetres)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var s = widthMetres / pageWidth;
        var r = Rotation;
        // Columns of [r1 r2 t] after the pixel-to-metre shift, then the camera matrix.
        double[] c0 = [r[0] * s, r[3] * s, r[6] * s];
        double[] c1 = [r[1] * s, r[4] * s, r[7] * s];
        double[] c2 =
        [
            Position.Item0 - (c0[0] * pageWidth / 2) - (c1[0] * pageHeight / 2),
            Position.Item1 - (c0[1] * pageWidth / 2) - (c1[1] * pageHeight / 2),
            Position.Item2 - (c0[2] * pageWidth / 2) - (c1[2] * pageHeight / 2),
        ];
        double f = camera.Focal, cx = camera.Cx, cy = camera.Cy;
        return new Homography(
        [
            (f * c0[0]) + (cx * c0[2]), (f * c1[0]) + (cx * c1[2]), (f * c2[0]) + (cx * c2[2]),
            (f * c0[1]) + (cy * c0[2]), (f * c1[1]) + (cy * c1[2]), (f * c2[1]) + (cy * c2[2]),
            c0[2], c1[2], c2[2],
        ]);
    }

    public PagePlacement MovedTo(Vec3d position) => this with { Position = position };

    private static double Radians(double degrees) => degrees * Math.PI / 180;

    private static double[] AxisAngle(Vec3d a, double angle)
    {
        double c = Math.Cos(angle), s = Math.Sin(angle), t = 1 - c;
        double x = a.Item0, y = a.Item1, z = a.Item2;
        return
        [
            (t * x * x) + c, (t * x * y) - (s * z), (t * x * z) + (s * y),
            (t * x * y) + (s * z), (t * y * y) + c, (t * y * z) - (s * x),
            (t * x * z) - (s * y), (t * y * z) + (s * x), (t * z * z) + c,
        ];
    }

    private static double[] Multiply(double[] a, double[] b)
    {
        var r = new double[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = (a[i * 3] * b[j]) + (a[(i * 3) + 1] * b[3 + j]) + (a[(i * 3) + 2] * b[6 + j]);
            }
        }

        return r;
    }
}
