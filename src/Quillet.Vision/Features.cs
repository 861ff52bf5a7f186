using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// The feature recipe shared by pages and frames: ORB on an image pyramid. Pages are also
/// described through simulated steep views (affine tilts, as in ASIFT), mapped back to page
/// pixels, so a page seen at a grazing angle still finds its descriptors.
/// </summary>
internal static class Features
{
    // Full size down to about 0.5, then a shrunken copy down to about 0.1 so small pages get
    // features of their own; the steepest views only at full size, where they keep enough detail.
    // ORB keeps only the strongest corners, so at full size, with corners to spare, a higher FAST
    // threshold skips weak candidates it would have dropped anyway (and a fifth of the load time);
    // the shrunken copy runs short of corners and keeps a low one.
    private static readonly (double Scale, int Features, int Levels, double MaxTilt, int Corner)[] PageScales = [(1, 400, 4, 4, 20), (0.45, 350, 7, 2, 10)];

    // Straight on, then tilted 60° and about 72° (a page off to the side of a wide lens) in
    // evenly spread directions.
    private static readonly (double Tilt, double Angle)[] PageViews =
    [
        (1, 0), (2, 0), (2, 36), (2, 72), (2, 108), (2, 144), (3.2, 0), (3.2, 30), (3.2, 60), (3.2, 90), (3.2, 120), (3.2, 150),
    ];

    private const float BorderMargin = 6;

    /// <summary>A 256-bit descriptor is four 64-bit words.</summary>
    public const int DescriptorWords = 4;

    public static Mat ToGrey(Mat picture, int width)
    {
        var grey = new Mat();
        if (picture.Channels() == 1)
        {
            picture.CopyTo(grey);
        }
        else
        {
            Cv2.CvtColor(picture, grey, ColorConversionCodes.BGR2GRAY);
        }

        if (grey.Cols != width)
        {
            var height = (int)Math.Round(grey.Rows * (double)width / grey.Cols);
            Cv2.Resize(grey, grey, new Size(width, height), 0, 0, grey.Cols > width ? InterpolationFlags.Area : InterpolationFlags.Cubic);
        }

        return grey;
    }

    /// <summary>600 features over seven levels: enough for a small page, few enough to match fast.</summary>
    public static ORB FrameDetector() => ORB.Create(600, 1.25f, 7, 19, 0, 2, ORBScoreType.Harris, 31, 12);

    public static (Point2f[] Points, ulong[] Descriptors) DescribePage(Mat grey)
    {
        var points = new List<Point2f>();
        var descriptors = new List<Mat>();
        foreach (var (scale, count, levels, maxTilt, corner) in PageScales)
        {
            using var orb = ORB.Create(count, 1.25f, levels, 19, 0, 2, ORBScoreType.Harris, 31, corner);
            using var scaled = new Mat();
            Cv2.Resize(grey, scaled, new Size(0, 0), scale, scale, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
            foreach (var views in PageViews.Where(v => v.Tilt <= maxTilt).GroupBy(v => v.Tilt))
            {
                // The blur depends on the tilt alone, so every direction of one tilt shares it.
                using var blurred = AntiAliased(scaled, views.Key);
                foreach (var (tilt, angle) in views)
                {
                    using var view = SimulatedView(blurred, tilt, angle, out var back);
                    DescribeView(orb, view, back, scale, grey.Size(), points, descriptors);
                    back.Dispose();
                }
            }
        }

        var words = new ulong[points.Count * DescriptorWords];
        var at = 0;
        foreach (var d in descriptors)
        {
            d.AsSpan<byte>().CopyTo(MemoryMarshal.AsBytes(words.AsSpan(at)));
            at += d.Rows * DescriptorWords;
            d.Dispose();
        }

        return ([.. points], words);
    }

    /// <summary>Adds a view's features, mapped back to page pixels, to the page's lists.</summary>
    private static void DescribeView(ORB orb, Mat view, Mat back, double scale, Size page, List<Point2f> points, List<Mat> descriptors)
    {
        // One call, so the view's pyramid is built once for finding and describing.
        using var described = new Mat();
        orb.DetectAndCompute(view, null, out var found, described);
        var mapped = MapAffine([.. found.Select(k => k.Pt)], back);
        // Corners on the view's own border are the page's edge against black: no page detail.
        var keep = new List<int>();
        for (var i = 0; i < mapped.Length; i++)
        {
            var p = new Point2f((float)(mapped[i].X / scale), (float)(mapped[i].Y / scale));
            if (p.X > BorderMargin && p.Y > BorderMargin && p.X < page.Width - BorderMargin && p.Y < page.Height - BorderMargin)
            {
                keep.Add(i);
                points.Add(p);
            }
        }

        if (keep.Count > 0)
        {
            descriptors.Add(SelectRows(described, keep));
        }
    }

    /// <summary>The slight blur a squeeze by 1/tilt needs against aliasing; none straight on.</summary>
    private static Mat AntiAliased(Mat grey, double tilt)
    {
        var blurred = new Mat();
        if (tilt <= 1)
        {
            grey.CopyTo(blurred);
        }
        else
        {
            Cv2.GaussianBlur(grey, blurred, new Size(0, 0), 0.8 * Math.Sqrt((tilt * tilt) - 1), 0.01);
        }

        return blurred;
    }

    /// <summary>The (already blurred) page as seen tilted: squeezed by 1/tilt across the direction at <paramref name="angle"/> degrees.</summary>
    private static Mat SimulatedView(Mat blurred, double tilt, double angle, out Mat back)
    {
        if (tilt <= 1)
        {
            back = Mat.Eye(2, 3, MatType.CV_64FC1);
            return blurred.Clone();
        }

        // Turn and squeeze x, then map keypoints back.
        var rotation = Cv2.GetRotationMatrix2D(new Point2f(blurred.Cols / 2f, blurred.Rows / 2f), angle, 1);
        var corners = new[] { new Point2f(0, 0), new Point2f(blurred.Cols, 0), new Point2f(blurred.Cols, blurred.Rows), new Point2f(0, blurred.Rows) };
        var turned = MapAffine(corners, rotation);
        var minX = turned.Min(p => p.X);
        var minY = turned.Min(p => p.Y);
        var maxX = turned.Max(p => p.X);
        var maxY = turned.Max(p => p.Y);
        var forward = new Mat(2, 3, MatType.CV_64FC1);
        for (var c = 0; c < 3; c++)
        {
            forward.Set(0, c, rotation.At<double>(0, c) / tilt);
            forward.Set(1, c, rotation.At<double>(1, c));
        }

        forward.Set(0, 2, (rotation.At<double>(0, 2) - minX) / tilt);
        forward.Set(1, 2, rotation.At<double>(1, 2) - minY);
        rotation.Dispose();
        var size = new Size((int)Math.Ceiling((maxX - minX) / tilt), (int)Math.Ceiling(maxY - minY));
        var view = new Mat();
        Cv2.WarpAffine(blurred, view, forward, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        back = new Mat();
        Cv2.InvertAffineTransform(forward, back);
        forward.Dispose();
        return view;
    }

    public static Mat[] Halvings(Mat grey, int count)
    {
        var levels = new Mat[count];
        var previous = grey;
        for (var i = 0; i < count; i++)
        {
            levels[i] = new Mat();
            Cv2.PyrDown(previous, levels[i]);
            previous = levels[i];
        }

        return levels;
    }

    public static Point2f[] TrackPoints(Mat grey)
    {
        const int edge = 10;
        using var mask = new Mat(grey.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.Rectangle(mask, new Rect(edge, edge, grey.Cols - (2 * edge), grey.Rows - (2 * edge)), Scalar.All(255), -1);
        return Cv2.GoodFeaturesToTrack(grey, 100, 0.01, 18, mask, 5, false, 0.04);
    }

    private static Mat SelectRows(Mat source, List<int> rows)
    {
        var width = source.Cols;
        var selected = new Mat(rows.Count, width, MatType.CV_8UC1);
        var from = source.AsSpan<byte>();
        var to = selected.AsSpan<byte>();
        for (var i = 0; i < rows.Count; i++)
        {
            from.Slice(rows[i] * width, width).CopyTo(to.Slice(i * width, width));
        }

        return selected;
    }

    public static Point2f[] MapAffine(Point2f[] points, Mat affine)
    {
        double a = affine.At<double>(0, 0), b = affine.At<double>(0, 1), c = affine.At<double>(0, 2);
        double d = affine.At<double>(1, 0), e = affine.At<double>(1, 1), f = affine.At<double>(1, 2);
        var mapped = new Point2f[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            mapped[i] = new Point2f((float)((a * p.X) + (b * p.Y) + c), (float)((d * p.X) + (e * p.Y) + f));
        }

        return mapped;
    }
}
