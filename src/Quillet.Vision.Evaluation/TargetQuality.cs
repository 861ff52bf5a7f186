using OpenCvSharp;

namespace Quillet.Vision.Evaluation;

/// <summary>
/// How well a page will be recognised, 0–100: half from how many of its features survive the
/// page being printed small, blurred and noisy (found again at the same spot with a similar
/// descriptor), half from how evenly the survivors cover the page (a 6 × 4 grid). Apart from the
/// score, how far away the page is still found comes from simulated views (<see cref="PageReach"/>).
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

    /// <summary>Two pages of one layout and the share of their area that tells them apart, as a camera sees them (120 pixels wide).</summary>
    public sealed record AlikePair(string A, string B, double TellingShare)
    {
        /// <summary>Too little differs for a page ever to be told from the other.</summary>
        public bool Indistinguishable => TellingShare < IndistinguishableShare;

        /// <summary>So little differs that a page partly hidden or far away may be told from neither.</summary>
        public bool HardToTellApart => TellingShare < HardToTellShare;
    }

    private const double IndistinguishableShare = 0.03;
    private const double HardToTellShare = 0.15;

    /// <summary>The library's pairs of pages in one layout (border, header, type printed alike), least told apart first.</summary>
    public static List<AlikePair> AlikePairs(PageSet pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        return [.. LookAlikes.Pairs(pages.Models, PageIdentity.Differ)
            .Select(p => new AlikePair(pages.Names[p.A], pages.Names[p.B], 1 - p.Agreement))
            .OrderBy(p => p.TellingShare)];
    }

    public static Report Measure(Mat picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var grey = Features.ToGrey(picture, PageModel.WorkingWidth);
        using var orb = ORB.Create(500, 1.25f, 4, 19, 0, 2, ORBScoreType.Harris, 31, 10);

        // The page as a camera would see it half size: blurred, noisy, then enlarged back.
        using var worn = Worn(grey, 0.5);
        Cv2.Resize(worn, worn, grey.Size(), 0, 0, InterpolationFlags.Linear);
        var (features, survivors) = Survivors(orb, grey, worn, 3);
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
        return new Report(score, features, survivors.Count, coverage);
    }

    /// <summary>The page shrunk to a scale, blurred and given sensor noise (always the same noise).</summary>
    private static Mat Worn(Mat grey, double scale)
    {
        var worn = new Mat();
        Cv2.Resize(grey, worn, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        Cv2.GaussianBlur(worn, worn, new Size(0, 0), 0.8);
        using var noise = new Mat(worn.Size(), MatType.CV_16SC1);
        Cv2.SetTheRNG(12345);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(5));
        using var wide = new Mat();
        worn.ConvertTo(wide, MatType.CV_16SC1);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(worn, MatType.CV_8UC1);
        return worn;
    }

    /// <summary>How many features the clean picture has, and those found again in the worn one at the same spot with a similar descriptor.</summary>
    private static (int Features, List<Point2f> Survivors) Survivors(ORB orb, Mat clean, Mat worn, float tolerance)
    {
        using var descriptors = new Mat();
        using var wornDescriptors = new Mat();
        orb.DetectAndCompute(clean, null, out var original, descriptors);
        orb.DetectAndCompute(worn, null, out var seen, wornDescriptors);
        var found = new List<Point2f>();
        if (original.Length == 0 || seen.Length == 0)
        {
            return (original.Length, found);
        }

        using var matcher = new BFMatcher(NormTypes.Hamming, crossCheck: true);
        foreach (var match in matcher.Match(descriptors, wornDescriptors))
        {
            var a = original[match.QueryIdx].Pt;
            var b = seen[match.TrainIdx].Pt;
            if (match.Distance < 64 && Quad.Length(a, b) < tolerance)
            {
                found.Add(a);
            }
        }

        return (original.Length, found);
    }
}
