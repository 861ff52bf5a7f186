using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>Checks on a page's four corners in the frame that reject impossible outlines.</summary>
internal static class Quad
{
    public static double Area(Point2f[] c)
    {
        double sum = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return sum / 2;
    }

    /// <summary>
    /// Convex, wound the page's way round, not thinner than a page seen at about 75°, and with
    /// no side far shorter than the opposite one.
    /// </summary>
    public static bool IsPlausible(Point2f[] c, double minArea)
    {
        if (Area(c) < minArea)
        {
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var d = c[(i + 2) % 4];
            var cross = ((b.X - a.X) * (d.Y - b.Y)) - ((b.Y - a.Y) * (d.X - b.X));
            if (cross <= 0)
            {
                return false;
            }
        }

        var top = Length(c[0], c[1]);
        var right = Length(c[1], c[2]);
        var bottom = Length(c[2], c[3]);
        var left = Length(c[3], c[0]);
        return Ratio(top, bottom) > 0.3 && Ratio(left, right) > 0.3 && Ratio(top + bottom, left + right) > 0.12;
    }

    public static double Length(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    /// <summary>The pixels of a picture that hold the outline, with a margin around it.</summary>
    public static Rect Bounds(Point2f[] corners, int width, int height, int margin)
    {
        var x0 = Math.Max(0, (int)Math.Floor(corners.Min(c => c.X)) - margin);
        var y0 = Math.Max(0, (int)Math.Floor(corners.Min(c => c.Y)) - margin);
        var x1 = Math.Min(width, (int)Math.Ceiling(corners.Max(c => c.X)) + margin);
        var y1 = Math.Min(height, (int)Math.Ceiling(corners.Max(c => c.Y)) + margin);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static double Ratio(double a, double b) => Math.Min(a, b) / Math.Max(Math.Max(a, b), 1e-9);
}
