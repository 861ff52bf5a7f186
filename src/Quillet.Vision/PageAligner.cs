using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// Pulls a rough page-to-frame homography onto the picture: the page is drawn into the frame
/// under the guess (from the pyramid level nearest its size in the frame), its track points are
/// followed from that drawing into the frame with pyramidal Lucas–Kanade, and the homography is
/// fitted again to where they landed. Sub-pixel, and anchored to the page, so it never drifts.
/// </summary>
internal static class PageAligner
{
    private const int MinPoints = 12;

    // Sixteen track points on one homography within 1.5 px is what chance never gives; a fifth of
    // them, because a page of sparse detail (a night sky, a few lights) aligns well with few.
    private const int MinAgreeing = 16;
    private const double AgreeingShare = 0.2;

    /// <summary>
    /// Whether enough track points agree for the page to be there: the one rule for finding a page
    /// and for keeping it, so a page found is never dropped by the next frame's check.
    /// </summary>
    public static bool Agrees(Alignment aligned) =>
        aligned.Inliers >= Math.Max(MinAgreeing, AgreeingShare * aligned.Tried);

    /// <summary>The refined mapping, how many track points agreed and where they landed, or null when too few did.</summary>
    public static Alignment? Align(PageModel page, Mat frame, Homography guess, int searchLevels = 2)
    {
        var corners = guess.Map(page.Outline);
        var roi = Quad.Bounds(corners, frame.Cols, frame.Rows, 6);
        if (roi.Width < 16 || roi.Height < 16)
        {
            return null;
        }

        var scale = Math.Sqrt(Math.Abs(Quad.Area(corners)) / (page.Width * page.Height));
        var level = Math.Clamp((int)Math.Round(Math.Log2(1 / Math.Max(scale, 1e-3))), 0, PageModel.PyramidLevels - 1);
        var factor = 1 << level;
        // Level pixels to page pixels, page to frame, frame to the region's pixels.
        var levelToRoi = new Homography([factor, 0, 0, 0, factor, 0, 0, 0, 1])
            .Then(guess)
            .Then(new Homography([1, 0, -roi.X, 0, 1, -roi.Y, 0, 0, 1]));
        var pagePoints = new List<Point2f>();
        var from = new List<Point2f>();
        foreach (var p in page.TrackPoints)
        {
            var q = guess.Map(p);
            var x = q.X - roi.X;
            var y = q.Y - roi.Y;
            if (x > 4 && y > 4 && x < roi.Width - 4 && y < roi.Height - 4)
            {
                pagePoints.Add(p);
                from.Add(new Point2f(x, y));
            }
        }

        // Before drawing: a guess that leaves too few track points in the frame is no alignment.
        if (pagePoints.Count < MinPoints)
        {
            return null;
        }

        using var warp = levelToRoi.ToMat();
        using var drawn = new Mat();
        // Replicated, the page's edge pixels are not darkened by whatever lies beyond it.
        Cv2.WarpPerspective(page.Level(level), drawn, warp, roi.Size, InterpolationFlags.Linear, BorderTypes.Replicate);

        using var target = new Mat(frame, roi);
        // Which of the region's pixels the page covers under the guess (corners to 1/16 pixel).
        using var inside = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(inside, corners.Select(c => new Point((int)Math.Round((c.X - roi.X) * 16), (int)Math.Round((c.Y - roi.Y) * 16))), Scalar.All(255), LineTypes.Link8, 4);

        MatchLighting(drawn, target, inside);
        // Around the page the drawing takes the surroundings' mean brightness: flat, so it adds
        // nothing to the flow, and with the page's true edge against them (black would pull the
        // points of a dark page towards its border).
        using (var outside = new Mat())
        {
            Cv2.BitwiseNot(inside, outside);
            drawn.SetTo(Cv2.Mean(target, outside), outside);
        }

        var to = from.ToArray();
        Cv2.CalcOpticalFlowPyrLK(
            drawn, target, [.. from], ref to, out var status, out var error,
            new Size(11, 11), searchLevels, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.02), OpticalFlowFlags.UseInitialFlow, 1e-3);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        for (var i = 0; i < to.Length; i++)
        {
            if (status[i] != 0)
            {
                src.Add(pagePoints[i]);
                dst.Add(new Point2f(to[i].X + roi.X, to[i].Y + roi.Y));
            }
        }

        if (src.Count < MinPoints)
        {
            return null;
        }

        return HomographyFit.Robust(src, dst, 1.5, 1000, 0.999) is { Inliers: >= MinPoints } fit ? new Alignment(fit.Mapping, fit.Inliers, pagePoints.Count, src, dst) : null;
    }

    /// <summary>Gives the drawing the brightness and contrast the page has in the frame, so the flow follows shapes, not light.</summary>
    private static void MatchLighting(Mat drawn, Mat target, Mat mask)
    {
        Cv2.MeanStdDev(drawn, out var drawnMean, out var drawnDeviation, mask);
        Cv2.MeanStdDev(target, out var targetMean, out var targetDeviation, mask);
        var gain = targetDeviation.Val0 / Math.Max(drawnDeviation.Val0, 1);
        drawn.ConvertTo(drawn, MatType.CV_8UC1, gain, targetMean.Val0 - (gain * drawnMean.Val0));
    }
}
