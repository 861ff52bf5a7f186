using OpenCvSharp;

namespace Quillet.Desktop.Tests.Vision;

/// <summary>Finds the demo's page outline in a screenshot: a closed four-sided line in the outline's green.</summary>
internal static class PageOutline
{
    /// <summary>The outline's four corners, or null when the picture holds no such line.</summary>
    public static Point[]? Find(Mat picture)
    {
        using var hsv = new Mat();
        Cv2.CvtColor(picture, hsv, ColorConversionCodes.BGR2HSV);
        using var green = new Mat();
        // The outline is lime (red 0, green 158, blue 47: hue 69 of 180); the band is wide enough for
        // any rasteriser's smoothing of a line and narrow enough to leave out the page's own greens.
        Cv2.InRange(hsv, new Scalar(63, 170, 90), new Scalar(76, 255, 255), green);
        Cv2.FindContours(green, out var shapes, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        var minimumArea = picture.Width * picture.Height * 0.01;
        foreach (var shape in shapes.OrderByDescending(s => Cv2.ContourArea(Cv2.ConvexHull(s))))
        {
            var hull = Cv2.ConvexHull(shape);
            var corners = Cv2.ApproxPolyDP(hull, 0.04 * Cv2.ArcLength(hull, true), true);
            if (corners.Length == 4 && Cv2.ContourArea(corners) > minimumArea && IsLineAlong(green, corners))
            {
                return corners;
            }
        }

        return null;
    }

    // Most points along each side lie within a few pixels of green: an outline, not a filled shape
    // that merely has four corners.
    private static bool IsLineAlong(Mat green, Point[] corners)
    {
        using var near = new Mat();
        using var reach = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(7, 7));
        Cv2.Dilate(green, near, reach);
        const int Samples = 40;
        for (var side = 0; side < 4; side++)
        {
            var (from, to) = (corners[side], corners[(side + 1) % 4]);
            var hits = Enumerable.Range(1, Samples - 1).Count(i =>
                near.At<byte>(from.Y + ((to.Y - from.Y) * i / Samples), from.X + ((to.X - from.X) * i / Samples)) != 0);
            if (hits < Samples * 0.7)
            {
                return false;
            }
        }

        return true;
    }
}
