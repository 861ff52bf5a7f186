using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// One page the tracker follows. A new sighting is a candidate; it is confirmed (reported) once
/// the next frame agrees, and dropped after <see cref="PageTracker.LostAfter"/> frames in a row
/// without it. Corners are smoothed; the homography is the raw fit.
/// </summary>
public sealed class TrackedPage
{
    internal TrackedPage(int page, Homography homography, Point2f[] corners)
    {
        Page = page;
        Homography = homography;
        Previous = homography;
        Corners = corners;
    }

    public int Page { get; }

    public Homography Homography { get; internal set; }

    /// <summary>The fit one frame earlier, for predicting where the page moves next.</summary>
    internal Homography Previous { get; set; }

    /// <summary>Smoothed corners in frame pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public Point2f[] Corners { get; internal set; }

    public bool IsConfirmed { get; internal set; }

    internal int Hits { get; set; } = 1;

    internal int Misses { get; set; }

    internal CornerFilter Filter { get; } = new();

    /// <summary>Where the page should be in the next frame if it keeps moving as it did.</summary>
    internal Homography Predicted(Point2f[] outline)
    {
        var now = Homography.Map(outline);
        var before = Previous.Map(outline);
        var ahead = now.Zip(before, (n, b) => new Point2f((2 * n.X) - b.X, (2 * n.Y) - b.Y)).ToArray();
        using var step = Cv2.GetPerspectiveTransform(now, ahead);
        return Homography.Then(Homography.FromMat(step));
    }
}
