/*
 * Maps points between planes with nine numbers, dividing by a third coordinate so that perspective
 * is kept. The numbers come from an array or an OpenCV matrix, and mappings can be chained with
 * Then before points go through Map. KeepsInFront tests the same divisor that Map uses.
 */
using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>A 3×3 plane-to-plane mapping (row-major), from page pixels to frame pixels.</summary>
public readonly struct Homography
{
    private readonly double[] m;

    public Homography(double[] values)
    {
        if (values is not { Length: 9 })
        {
            throw new ArgumentException("A homography has nine values.", nameof(values));
        }

        // The array is kept, not copied, so writing to it afterwards changes this mapping.
        m = values;
    }

    public static Homography FromMat(Mat mat)
    {
        ArgumentNullException.ThrowIfNull(mat);
        var values = new double[9];
        for (var i = 0; i < 9; i++)
        {
            // Read as doubles, so the matrix must be CV_64F; i = 5 is row 1, column 2.
            values[i] = mat.At<double>(i / 3, i % 3);
        }

        return new Homography(values);
    }

    /// <summary>The homography of a 2×3 affine matrix (doubles), which keeps parallel lines parallel.</summary>
    public static Homography FromAffine(Mat affine)
    {
        ArgumentNullException.ThrowIfNull(affine);
        return new Homography([
            affine.At<double>(0, 0), affine.At<double>(0, 1), affine.At<double>(0, 2),
            affine.At<double>(1, 0), affine.At<double>(1, 1), affine.At<double>(1, 2),
            0, 0, 1]);
    }

    public double this[int row, int column] => m[(row * 3) + column];

    /// <summary>
    /// True for a default value, which has no array; mapping with it throws.
    /// </summary>
    public bool IsEmpty => m == null;

    public Mat ToMat()
    {
        var mat = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 9; i++)
        {
            mat.Set(i / 3, i % 3, m[i]);
        }

        return mat;
    }

    public Point2f Map(Point2f p)
    {
        // A zero here raises no exception: the division yields infinity or NaN.
        var w = (m[6] * p.X) + (m[7] * p.Y) + m[8];
        return new Point2f((float)(((m[0] * p.X) + (m[1] * p.Y) + m[2]) / w), (float)(((m[3] * p.X) + (m[4] * p.Y) + m[5]) / w));
    }

    public Point2f[] Map(Point2f[] points) => [.. points.Select(Map)];

    /// <summary>True when the page lands in front of the camera for every given point (no fold through infinity).</summary>
    public bool KeepsInFront(Point2f[] points)
    {
        foreach (var p in points)
        {
            if ((m[6] * p.X) + (m[7] * p.Y) + m[8] <= 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>This mapping followed by another.</summary>
    public Homography Then(Homography next)
    {
        var r = new double[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // The product is next × this: shifting x by 5, then doubling, puts 2 × 5 = 10 in
                // the last column, giving 2x + 10.
                r[(i * 3) + j] = (next[i, 0] * this[0, j]) + (next[i, 1] * this[1, j]) + (next[i, 2] * this[2, j]);
            }
        }

        return new Homography(r);
    }
}
