using OpenCvSharp;

namespace Quillet.Vision.Evaluation;

/// <summary>How a page is held up in a sequence.</summary>
public enum Holding
{
    Still,
    Slow,
    Tilting,
}

/// <summary>
/// What the tracker did with pages held up in one size band: how many sequences found the page
/// (its corners within 5 px) within <see cref="SequenceEvaluation.FoundWithin"/> frames, the frames
/// it took, pages reported that were not the one held up, and the frames a found page was lost in
/// while it stayed in view.
/// </summary>
public sealed record SequenceReport(double Low, double High, int Sequences, int FoundInTime, double MedianFramesToFound, int WrongPage, int LostFrames, int FoundFrames)
{
    public double FoundInTimeShare => Sequences == 0 ? 0 : FoundInTime / (double)Sequences;

    public double LostShare => FoundFrames == 0 ? 0 : LostFrames / (double)FoundFrames;
}

/// <summary>Where a held-up page starts and how it is turned: tilted away by <c>Tilt</c>° towards <c>Direction</c>, rolled by <c>Roll</c>°.</summary>
public sealed record HeldPose(PagePlacement Start, double Tilt, double Direction, double Roll);

/// <summary>
/// Seeded sequences of a page held up before the camera: still, sliding slowly, or tilting to and
/// fro, with the camera's noise and blur changing from frame to frame, covering a share of the
/// frame drawn from one size band. Each sequence starts a fresh tracker.
/// </summary>
public static class SequenceEvaluation
{
    /// <summary>A third of a second at 30 frames a second.</summary>
    public const int FoundWithin = 10;

    public const int Length = 40;

    private const double MaxTilt = 45;

    /// <param name="shown">The pages held up, drawn from at random; by default every page of the library.</param>
    public static SequenceReport Run(PageSet pages, CameraModel camera, int band, Holding holding, int sequences, int seed, IReadOnlyList<int>? shown = null) =>
        Run(pages, camera, [(band, holding, seed)], sequences, shown)[0];

    /// <summary>
    /// Sequences of several bands and ways of holding (each with its own seed), run side by side on
    /// up to <paramref name="cores"/> cores, each sequence on one core with a tracker of its own
    /// for its length. Every sequence is drawn from a seed of its own, so a report does not depend
    /// on which core ran which sequence.
    /// </summary>
    public static SequenceReport[] Run(PageSet pages, CameraModel camera, IReadOnlyList<(int Band, Holding Holding, int Seed)> cells, int sequences, IReadOnlyList<int>? shown = null, int? cores = null)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(cells);
        var held = shown ?? [.. Enumerable.Range(0, pages.Models.Count)];
        var seeds = cells.Select(cell =>
        {
            var random = new Random(cell.Seed);
            return Enumerable.Range(0, sequences).Select(_ => random.Next()).ToArray();
        }).ToArray();
        var results = cells.Select(_ => new HeldUp[sequences]).ToArray();
        using var workers = new SideBySide<(PageTracker Tracker, SceneRenderer Renderer)>(
            () => (new PageTracker(pages.Models), new SceneRenderer(camera)),
            worker =>
            {
                worker.Tracker.Dispose();
                worker.Renderer.Dispose();
            });
        var runs = Enumerable.Range(0, cells.Count).SelectMany(c => Enumerable.Range(0, sequences).Select(s => (Cell: c, Sequence: s)));
        SideBySide.ForEach(runs, cores, run => workers.With(worker =>
        {
            var random = new Random(seeds[run.Cell][run.Sequence]);
            var page = held[random.Next(held.Count)];
            var pose = Pose(random, camera, pages.Models[page], cells[run.Cell].Band);
            worker.Tracker.Reset();
            results[run.Cell][run.Sequence] = Hold(worker.Tracker, worker.Renderer, pages.Pictures[page], page, pose, cells[run.Cell].Holding, random);
        }));

        return [.. cells.Select((cell, c) => Report(cell.Band, results[c]))];
    }

    private static SequenceReport Report(int band, HeldUp[] held)
    {
        var (low, high) = EvaluationScenes.AreaBands[band];
        var framesToFound = held.Where(h => h.FoundAt != null).Select(h => h.FoundAt!.Value + 1.0).ToList();
        var foundInTime = held.Count(h => h.FoundAt < FoundWithin);
        return new SequenceReport(low, high, held.Length, foundInTime, DetectionEvaluation.Percentile(framesToFound, 0.5), held.Sum(h => h.Wrong), held.Sum(h => h.Lost), held.Sum(h => h.FoundFrames));
    }

    /// <summary>A pose at which the page covers a share of the frame drawn from the band (log-uniform), tilted up to <see cref="MaxTilt"/>°, any roll.</summary>
    public static HeldPose Pose(Random random, CameraModel camera, PageModel page, int band)
    {
        ArgumentNullException.ThrowIfNull(random);
        var (low, high) = EvaluationScenes.AreaBands[band];
        var (tilt, direction, roll) = (random.NextDouble() * MaxTilt, random.NextDouble() * 360, random.NextDouble() * 360);
        var start = EvaluationScenes.PlaceByArea(camera, page, tilt, direction, roll, low * Math.Pow(high / low, random.NextDouble()), random);
        return new HeldPose(start, tilt, direction, roll);
    }

    /// <summary>
    /// One page held up before the tracker for a sequence's length: the frame it was first found
    /// in, its corners within 5 px; pages reported
    /// that were not it; and, once found, the frames it was lost in while wholly in view.
    /// </summary>
    private static HeldUp Hold(PageTracker tracker, SceneRenderer renderer, Mat picture, int page, HeldPose pose, Holding holding, Random random)
    {
        var camera = renderer.Camera;
        var model = tracker.Pages[page];
        var desk = new Point(random.Next(256), random.Next(256));
        int? foundAt = null;
        int wrong = 0, lost = 0, foundFrames = 0;
        for (var f = 0; f < Length; f++)
        {
            var placement = Held(pose, holding, f);
            var truth = EvaluationScenes.Corners(camera, model, placement);
            var inView = truth.All(c => c.X >= 0 && c.Y >= 0 && c.X <= camera.Width && c.Y <= camera.Height);
            using var grey = Frame(renderer, picture, model, placement, random, desk);
            var reported = tracker.Step(grey);
            wrong += reported.Count(t => t.Page != page);
            var right = reported.Find(t => t.Page == page);
            if (foundAt == null && right != null && DetectionEvaluation.CornerError(truth, right.Corners) <= 5)
            {
                foundAt = f;
            }
            else if (foundAt != null && inView)
            {
                foundFrames++;
                lost += right == null ? 1 : 0;
            }
        }

        return new HeldUp(foundAt, wrong, lost, foundFrames);
    }

    /// <summary>A grey frame of the page at the placement, with the camera's blur, noise and gain drawn anew.</summary>
    public static Mat Frame(SceneRenderer renderer, Mat picture, PageModel page, PagePlacement placement, Random random, Point desk)
    {
        ArgumentNullException.ThrowIfNull(random);
        var effects = Effects(random);
        return Frame(renderer, picture, page, placement, effects, random.Next(), desk);
    }

    /// <summary>The camera's blur, noise and gain for one frame of a held-up page.</summary>
    public static FrameEffects Effects(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return new FrameEffects(Blur: random.NextDouble() * 1.2, Noise: random.NextDouble() * 6, Gain: 0.8 + (random.NextDouble() * 0.3), JpegQuality: 80);
    }

    /// <summary>A grey frame of the page at the placement, with the given effects and noise seed.</summary>
    public static Mat Frame(SceneRenderer renderer, Mat picture, PageModel page, PagePlacement placement, FrameEffects effects, int seed, Point desk)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(page);
        using var colour = renderer.Render([(picture, page.WidthMetres, placement)], effects, seed, desk);
        var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        return grey;
    }

    /// <summary>What one held-up sequence showed: the frame its page was first found in, pages taken for it, frames it was lost in once found.</summary>
    private sealed record HeldUp(int? FoundAt, int Wrong, int Lost, int FoundFrames);

    /// <summary>Where the page is in a frame of the sequence: where it started, sliding across, or tilted back and forth by up to 8°.</summary>
    private static PagePlacement Held(HeldPose pose, Holding holding, int frame)
    {
        var p = pose.Start.Position;
        return holding switch
        {
            // About a pixel a frame across a 640×480 frame, whatever the distance, with a slight sway.
            Holding.Slow => pose.Start.MovedTo(new Vec3d(p.Item0 + (0.07 * p.Item2 * ((frame / (double)Length) - 0.5)), p.Item1 + (0.02 * p.Item2 * Math.Sin(frame * 2 * Math.PI / Length)), p.Item2)),
            Holding.Tilting => PagePlacement.Create(Math.Max(0, pose.Tilt + (8 * Math.Sin(frame * 2 * Math.PI / Length))), pose.Direction, pose.Roll, p),
            _ => pose.Start,
        };
    }
}
