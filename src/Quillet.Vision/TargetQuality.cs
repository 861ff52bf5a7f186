using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// How well a page will be recognised, 0–100: half from how many of its features survive the
/// page being printed small, blurred and noisy (found again at the same spot with a similar
/// descriptor), half from how evenly the survivors cover the page (a 6 × 4 grid).
/// </summary>
public static class TargetQuality
{
    public const int PassMark = 60;
    private const int EnoughSurvivors = 150;
    private const int GridColumns = 6;
    private const int GridRows = 4;

    public sealed record Report(int Score, int Features, int Survivors, double Coverage)
    {
        public bool Passes => Score >= PassMark;
    }

    public static Report Measure(Mat picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var grey = Features.ToGrey(picture, PageModel.WorkingWidth);
        using var orb = ORB.Create(500, 1.25f, 4, 19, 0, 2, ORBScoreType.Harris, 31, 10);
        using var descriptors = new Mat();
        orb.DetectAndCompute(grey, null, out var keypoints, descriptors);

        // The page as a camera would see it half size: blurred, noisy, then enlarged back.
        using var worn = new Mat();
        Cv2.Resize(grey, worn, new Size(0, 0), 0.5, 0.5, InterpolationFlags.Area);
        Cv2.GaussianBlur(worn, worn, new Size(0, 0), 0.8);
        using var noise = new Mat(worn.Size(), MatType.CV_16SC1);
        Cv2.SetTheRNG(12345);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(5));
        using var wide = new Mat();
        worn.ConvertTo(wide, MatType.CV_16SC1);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(worn, MatType.CV_8UC1);
        Cv2.Resize(worn, worn, grey.Size(), 0, 0, InterpolationFlags.Linear);
        using var wornDescriptors = new Mat();
        orb.DetectAndCompute(worn, null, out var wornKeypoints, wornDescriptors);

        var survivors = Survivors(keypoints, descriptors, wornKeypoints, wornDescriptors);
        var cells = new HashSet<int>();
        foreach (var p in survivors)
        {
            var column = Math.Min(GridColumns - 1, (int)(p.X * GridColumns / grey.Cols));
            var row = Math.Min(GridRows - 1, (int)(p.Y * GridRows / grey.Rows));
            cells.Add((row * GridColumns) + column);
        }

        var coverage = cells.Count / (double)(GridColumns * GridRows);
        var amount = Math.Min(1, survivors.Count / (double)EnoughSurvivors);
        var score = (int)Math.Round(100 * ((0.5 * amount) + (0.5 * coverage)));
        return new Report(score, keypoints.Length, survivors.Count, coverage);
    }

    private static List<Point2f> Survivors(KeyPoint[] original, Mat descriptors, KeyPoint[] worn, Mat wornDescriptors)
    {
        var found = new List<Point2f>();
        if (original.Length == 0 || worn.Length == 0)
        {
            return found;
        }

        using var matcher = new BFMatcher(NormTypes.Hamming, crossCheck: true);
        foreach (var match in matcher.Match(descriptors, wornDescriptors))
        {
            var a = original[match.QueryIdx].Pt;
            var b = worn[match.TrainIdx].Pt;
            if (match.Distance < 64 && Quad.Length(a, b) < 3)
            {
                found.Add(a);
            }
        }

        return found;
    }
}
