using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// A page, or what a frame shows of it, drawn in the page's own coordinates at a small
/// comparison size (whatever size the page has in the frame, so a page's view is made once),
/// smoothed alike, with its brightness gradient. Frame pixels the frame does not
/// reach are -1 and have no gradient.
/// </summary>
internal sealed class ComparedView
{
    // Both sides are smoothed alike (sigma, comparison pixels): what is left of the frame's blur,
    // its noise and a fraction of a pixel of pose then costs the right page little.
    private const double Smoothing = 1.0;

    private ComparedView(float[] values, Size size)
    {
        Values = values;
        Size = size;
        (GradientX, GradientY) = Gradient(values, size);
    }

    public float[] Values { get; }

    public float[] GradientX { get; }

    public float[] GradientY { get; }

    public Size Size { get; }

    /// <summary>For each pixel, whether the frame reaches it (a pixel outside the frame has no value).</summary>
    public bool[] Reached() => [.. Values.Select(v => v >= 0)];

    /// <summary>The comparison size of a page: <paramref name="width"/> wide, its height by its aspect.</summary>
    public static Size SizeFor(PageModel page, int width) => new(width, Math.Max(8, (int)Math.Round(page.Height * width / (double)page.Width)));

    public static ComparedView OfPage(PageModel page, Size size, double blur = 0)
    {
        using var small = new Mat();
        Cv2.Resize(page.Grey, small, size, 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(small, small, new Size(0, 0), Math.Sqrt((Smoothing * Smoothing) + (blur * blur)));
        var values = new float[size.Width * size.Height];
        var bytes = small.AsSpan<byte>();
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = bytes[i];
        }

        return new ComparedView(values, size);
    }

    /// <summary>
    /// The frame drawn back into the page at the pose, or null when too little of it is in the
    /// frame. Where the page is larger in the frame than the comparison size the frame is shrunk
    /// first, so a comparison pixel averages what it covers.
    /// </summary>
    public static ComparedView? OfFrame(Mat frame, PageModel page, Homography pageToFrame, Size size)
    {
        var corners = pageToFrame.Map(page.Outline);
        var roi = Quad.Bounds(corners, frame.Cols, frame.Rows, 4);
        if (roi.Width < 8 || roi.Height < 8)
        {
            return null;
        }

        var scale = Math.Sqrt(Math.Abs(Quad.Area(corners)) / (page.Width * (double)page.Height));
        var shrink = Math.Min(1, 2 * size.Width / (page.Width * Math.Max(scale, 1e-6)));
        using var region = new Mat(frame, roi);
        using var small = new Mat();
        if (shrink < 1)
        {
            Cv2.Resize(region, small, new Size(0, 0), shrink, shrink, InterpolationFlags.Area);
        }
        else
        {
            region.CopyTo(small);
        }

        using var asFloat = new Mat();
        small.ConvertTo(asFloat, MatType.CV_32FC1);
        var compareToSmall = new Homography([page.Width / (double)size.Width, 0, 0, 0, page.Height / (double)size.Height, 0, 0, 0, 1])
            .Then(pageToFrame)
            .Then(new Homography([shrink, 0, -roi.X * shrink, 0, shrink, -roi.Y * shrink, 0, 0, 1]));
        using var warp = compareToSmall.ToMat();
        using var seen = new Mat();
        Cv2.WarpPerspective(asFloat, seen, warp, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(-1));
        using var reached = new Mat();
        Cv2.Threshold(seen, reached, -0.5, 255, ThresholdTypes.Binary);
        Cv2.GaussianBlur(seen, seen, new Size(0, 0), Smoothing);
        // Beside where the frame ends the smoothing pulled its edge in: unknown too.
        using var kept = new Mat();
        reached.ConvertTo(kept, MatType.CV_8UC1);
        Cv2.Erode(kept, kept, null, iterations: 2);
        var values = new float[size.Width * size.Height];
        var seenValues = seen.AsSpan<float>();
        var keptValues = kept.AsSpan<byte>();
        var inView = 0;
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = keptValues[i] != 0 ? seenValues[i] : -1;
            inView += keptValues[i] != 0 ? 1 : 0;
        }

        return inView < values.Length / 4 ? null : new ComparedView(values, size);
    }

    /// <summary>Central differences; 0 at the border and beside pixels the frame does not reach.</summary>
    private static (float[] X, float[] Y) Gradient(float[] v, Size size)
    {
        int w = size.Width, h = size.Height;
        var gx = new float[v.Length];
        var gy = new float[v.Length];
        for (var y = 1; y < h - 1; y++)
        {
            for (var x = 1; x < w - 1; x++)
            {
                var i = (y * w) + x;
                if (v[i - 1] >= 0 && v[i + 1] >= 0 && v[i - w] >= 0 && v[i + w] >= 0)
                {
                    gx[i] = (v[i + 1] - v[i - 1]) / 2;
                    gy[i] = (v[i + w] - v[i - w]) / 2;
                }
            }
        }

        return (gx, gy);
    }
}
