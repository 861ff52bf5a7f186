using OpenCvSharp;

namespace Quillet.Vision.Evaluation;

/// <summary>
/// How far away a page is found, from simulated views: the real detector, on a library of just
/// that page, looks at single frames of it posed as the held-up sequences pose pages (each size
/// band, both frame sizes, tilted up to 45°, the camera's noise and blur), and counts the views
/// it finds with corners within 5 px.
/// </summary>
/// <remarks>
/// A band is reliably found at <see cref="ReliableShare"/>: a page held up there is looked at ten
/// times within the sequence budget. Across the room, pages of at most <see cref="AcrossTheRoomPixels"/>
/// pixels of frame, single frames miss every page now and then (a good page is found in 70–100 % of
/// 2–5 % views at 640×480), so those views are judged together: a page found in fewer than
/// <see cref="ReliableShare"/> of them all is hard to find across a room. The night-sky photograph
/// is found in 83 % of them, the sample books' pages and the other photographs in 92 % or more.
/// Every view is drawn before any is looked at, so the views a page gets do not depend on which
/// core looks at them, nor on how many are left unlooked at.
/// </remarks>
public static class PageReach
{
    public const int ViewsPerBand = 24;
    public const double ReliableShare = 0.88;
    public const int AcrossTheRoomPixels = 50_000;

    public static readonly CameraModel[] Cameras = [new(640, 480), new(1280, 720)];

    // A band is reliable once this many of its views are found, and cannot be once more are missed than the rest allow.
    private static readonly int ReliableViews = (int)Math.Ceiling(ReliableShare * ViewsPerBand);

    /// <summary>How many views of a band were found and missed; a band left unlooked at has none.</summary>
    public readonly record struct Tally(int Found, int Missed)
    {
        public bool Reliable => Found >= ReliableViews;

        public bool Decided => Reliable || Missed > ViewsPerBand - ReliableViews;
    }

    /// <summary>For each of <see cref="Cameras"/> and each size band, what its views found.</summary>
    public sealed record Report(IReadOnlyList<IReadOnlyList<Tally>> Bands)
    {
        /// <summary>The share found of all the views of pages across the room, at either frame size (every one of them is looked at).</summary>
        public double AcrossTheRoomShare
        {
            get
            {
                var far = Cameras.Zip(Bands).SelectMany(c => AcrossTheRoom(c.First).Select(b => c.Second[b])).ToList();
                return far.Sum(t => t.Found) / (double)far.Sum(t => t.Found + t.Missed);
            }
        }

        public bool HardToFindAcrossRoom => AcrossTheRoomShare < ReliableShare;

        /// <summary>On a camera, the smallest band from which every band up to the nearest is reliably found; null when not even the nearest is.</summary>
        public int? SmallestBand(int camera)
        {
            int? reached = null;
            for (var band = Bands[camera].Count - 1; band >= 0 && Bands[camera][band].Reliable; band--)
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

    /// <summary>
    /// Every page's reach, looked at on up to <paramref name="cores"/> cores at once. With
    /// <paramref name="stopEarly"/> a band nearer than across the room stops at the view that
    /// decides whether it is reliable, and a camera's bands stop at the first that is not, since
    /// no smaller band can then be where the page is found from; the report is the same.
    /// </summary>
    public static Report[] Measure(PageSet pages, int seed = 1, int? cores = null, bool stopEarly = true)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var views = pages.Models.Select(page => Cameras.Select(camera => Views(camera, page, seed)).ToArray()).ToArray();
        var tallies = views.Select(page => page.Select(camera => new Tally[camera.Length]).ToArray()).ToArray();
        var runs = new List<(int Page, int Camera, bool Far, int[] Bands)>();
        for (var page = 0; page < views.Length; page++)
        {
            for (var camera = 0; camera < Cameras.Length; camera++)
            {
                var far = AcrossTheRoom(Cameras[camera]).ToList();
                runs.AddRange(far.Select(band => (page, camera, true, new[] { band })));
                runs.Add((page, camera, false, [.. Enumerable.Range(0, EvaluationScenes.AreaBands.Length).Except(far).Reverse()]));
            }
        }

        // The longest runs first, each taken by the next free core, so none is left to run alone at the end.
        runs = [.. runs.OrderByDescending(r => r.Bands.Length * Cameras[r.Camera].Width * Cameras[r.Camera].Height)];
        var renderers = Cameras.Select(camera => new SideBySide<SceneRenderer>(() => new SceneRenderer(camera, seed), r => r.Dispose())).ToArray();
        try
        {
            SideBySide.ForEach(runs, cores, run => renderers[run.Camera].With(renderer =>
            {
                using var detector = new PageDetector([pages.Models[run.Page]]);
                foreach (var band in run.Bands)
                {
                    var tally = Look(detector, renderer, pages.Pictures[run.Page], views[run.Page][run.Camera][band], stopEarly && !run.Far);
                    tallies[run.Page][run.Camera][band] = tally;
                    if (stopEarly && !run.Far && !tally.Reliable)
                    {
                        break;
                    }
                }
            }));
        }
        finally
        {
            foreach (var pool in renderers)
            {
                pool.Dispose();
            }
        }

        return [.. tallies.Select(page => new Report([.. page]))];
    }

    /// <summary>One simulated view: where the page is, which part of the desk is behind it, and what the camera adds.</summary>
    private sealed record View(PagePlacement Placement, Point Desk, FrameEffects Effects, int Seed);

    /// <summary>A camera's views of the page, band by band, drawn in one seeded sequence.</summary>
    private static View[][] Views(CameraModel camera, PageModel page, int seed)
    {
        var random = new Random(seed);
        return [.. EvaluationScenes.AreaBands.Select((_, band) => Enumerable.Range(0, ViewsPerBand).Select(_ =>
        {
            var pose = SequenceEvaluation.Pose(random, camera, page, band);
            var desk = new Point(random.Next(256), random.Next(256));
            var effects = SequenceEvaluation.Effects(random);
            return new View(pose.Start, desk, effects, random.Next());
        }).ToArray())];
    }

    private static Tally Look(PageDetector detector, SceneRenderer renderer, Mat picture, View[] views, bool stopEarly)
    {
        var tally = new Tally(0, 0);
        var page = detector.Pages[0];
        foreach (var view in views)
        {
            if (stopEarly && tally.Decided)
            {
                break;
            }

            using var grey = SequenceEvaluation.Frame(renderer, picture, page, view.Placement, view.Effects, view.Seed, view.Desk);
            var seen = detector.Detect(grey, 1);
            var found = seen.Count == 1 && DetectionEvaluation.CornerError(EvaluationScenes.Corners(renderer.Camera, page, view.Placement), seen[0].Corners) <= 5;
            tally = found ? tally with { Found = tally.Found + 1 } : tally with { Missed = tally.Missed + 1 };
        }

        return tally;
    }
}
