using OpenCvSharp;

namespace Quillet.Vision.Evaluation;

/// <summary>
/// How far away a page is found, from simulated views: the real detector, on a library of just
/// that page, looks at single frames of it posed as the held-up sequences pose pages (each size
/// band, both frame sizes, tilted up to 45°, the camera's noise and blur), and the share it finds
/// with corners within 5 px is taken per band.
/// </summary>
/// <remarks>
/// A band is reliably found at <see cref="ReliableShare"/>: a page held up there is looked at ten
/// times within the sequence budget. Across the room, pages of at most <see cref="AcrossTheRoomPixels"/>
/// pixels of frame, single frames miss every page now and then (a good page is found in 70–100 % of
/// 2–5 % views at 640×480), so those views are judged together: a page found in fewer than
/// <see cref="ReliableShare"/> of them all is hard to find across a room. The night-sky photograph
/// is found in 83 % of them, the sample books' pages and the other photographs in 92 % or more.
/// </remarks>
public static class PageReach
{
    public const int ViewsPerBand = 24;
    public const double ReliableShare = 0.88;
    public const int AcrossTheRoomPixels = 50_000;

    public static readonly CameraModel[] Cameras = [new(640, 480), new(1280, 720)];

    /// <summary>For each of <see cref="Cameras"/> and each size band, the share of views in which the page was found.</summary>
    public sealed record Report(IReadOnlyList<IReadOnlyList<double>> FoundShare)
    {
        /// <summary>The share found of all the views of pages across the room, at either frame size.</summary>
        public double AcrossTheRoomShare => Cameras.Zip(FoundShare).SelectMany(c => AcrossTheRoom(c.First).Select(b => c.Second[b])).Average();

        public bool HardToFindAcrossRoom => AcrossTheRoomShare < ReliableShare;

        /// <summary>On a camera, the smallest band from which every band up to the nearest is reliably found; null when not even the nearest is.</summary>
        public int? SmallestBand(int camera)
        {
            int? reached = null;
            for (var band = FoundShare[camera].Count - 1; band >= 0 && FoundShare[camera][band] >= ReliableShare; band--)
            {
                reached = band;
            }

            return reached;
        }
    }

    /// <summary>The bands whose pages are at most <see cref="AcrossTheRoomPixels"/> of a camera's frame.</summary>
    public static IEnumerable<int> AcrossTheRoom(CameraModel camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var frame = camera.Width * (double)camera.Height;
        return Enumerable.Range(0, EvaluationScenes.AreaBands.Length).Where(b => EvaluationScenes.AreaBands[b].High * frame <= AcrossTheRoomPixels);
    }

    /// <summary>Every page's reach, measured side by side: the views of one page do not depend on another's.</summary>
    public static Report[] Measure(PageSet pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var reaches = new Report[pages.Models.Count];
        Parallel.For(0, reaches.Length, i => reaches[i] = Measure(pages.Pictures[i], pages.Models[i]));
        return reaches;
    }

    /// <summary>Always the same views for the same page, so a page's verdict does not change from run to run.</summary>
    public static Report Measure(Mat picture, PageModel page, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(page);
        using var detector = new PageDetector([page]);
        return new Report([.. Cameras.Select(camera => FoundShares(detector, picture, camera, seed))]);
    }

    private static double[] FoundShares(PageDetector detector, Mat picture, CameraModel camera, int seed)
    {
        using var renderer = new SceneRenderer(camera, seed);
        var random = new Random(seed);
        var page = detector.Pages[0];
        var shares = new double[EvaluationScenes.AreaBands.Length];
        for (var band = 0; band < shares.Length; band++)
        {
            var found = 0;
            for (var view = 0; view < ViewsPerBand; view++)
            {
                var pose = SequenceEvaluation.Pose(random, camera, page, band);
                var desk = new Point(random.Next(256), random.Next(256));
                using var grey = SequenceEvaluation.Frame(renderer, picture, page, pose.Start, random, desk);
                var seen = detector.Detect(grey, 1);
                found += seen.Count == 1 && DetectionEvaluation.CornerError(EvaluationScenes.Corners(camera, page, pose.Start), seen[0].Corners) <= 5 ? 1 : 0;
            }

            shares[band] = found / (double)ViewsPerBand;
        }

        return shares;
    }
}
