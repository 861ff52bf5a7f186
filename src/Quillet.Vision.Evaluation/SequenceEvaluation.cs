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

    public static SequenceReport Run(PageSet pages, CameraModel camera, int band, Holding holding, int sequences, int seed)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(camera);
        var (low, high) = EvaluationScenes.AreaBands[band];
        using var renderer = new SceneRenderer(camera, seed);
        using var tracker = new PageTracker(pages.Models);
        var random = new Random(seed);
        var framesToFound = new List<double>();
        int foundInTime = 0, wrong = 0, lost = 0, foundFrames = 0;
        for (var s = 0; s < sequences; s++)
        {
            tracker.Reset();
            var page = random.Next(pages.Models.Count);
            var model = pages.Models[page];
            var (tilt, direction, roll) = (random.NextDouble() * 45, random.NextDouble() * 360, random.NextDouble() * 360);
            var start = EvaluationScenes.PlaceByArea(camera, model, tilt, direction, roll, low * Math.Pow(high / low, random.NextDouble()), random);
            var desk = new Point(random.Next(256), random.Next(256));
            int? foundAt = null;
            for (var f = 0; f < Length; f++)
            {
                var placement = Held(start, holding, tilt, direction, roll, f);
                var truth = EvaluationScenes.Corners(camera, model, placement);
                var inView = truth.All(c => c.X >= 0 && c.Y >= 0 && c.X <= camera.Width && c.Y <= camera.Height);
                var effects = new FrameEffects(Blur: random.NextDouble() * 1.2, Noise: random.NextDouble() * 6, Gain: 0.8 + (random.NextDouble() * 0.3), JpegQuality: 80);
                using var grey = DetectionEvaluation.RenderGrey(renderer, pages, new EvaluationFrame(page, placement, effects, random.Next()), desk);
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

            if (foundAt is { } at)
            {
                framesToFound.Add(at + 1);
                foundInTime += at < FoundWithin ? 1 : 0;
            }
        }

        return new SequenceReport(low, high, sequences, foundInTime, DetectionEvaluation.Percentile(framesToFound, 0.5), wrong, lost, foundFrames);
    }

    /// <summary>Where the page is in a frame of the sequence: where it started, sliding across, or tilted back and forth by up to 8°.</summary>
    private static PagePlacement Held(PagePlacement start, Holding holding, double tilt, double direction, double roll, int frame)
    {
        var p = start.Position;
        return holding switch
        {
            // About a pixel a frame across a 640×480 frame, whatever the distance, with a slight sway.
            Holding.Slow => start.MovedTo(new Vec3d(p.Item0 + (0.07 * p.Item2 * ((frame / (double)Length) - 0.5)), p.Item1 + (0.02 * p.Item2 * Math.Sin(frame * 2 * Math.PI / Length)), p.Item2)),
            Holding.Tilting => PagePlacement.Create(Math.Max(0, tilt + (8 * Math.Sin(frame * 2 * Math.PI / Length))), direction, roll, p),
            _ => start,
        };
    }
}
