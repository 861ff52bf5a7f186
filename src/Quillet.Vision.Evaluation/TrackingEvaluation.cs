/*
 * Scores a page tracker on rendered frames whose true corners are known. Run makes one renderer,
 * tracker and random generator and takes them through the moving sequences, where PositionAt
 * places the page frame by frame and Jitter measures the corners reported while it lies still; it
 * then passes the same three to AtTheEdge for the still sequences. The tracker is reset before
 * each sequence and stepped through its frames in order. The scenes are drawn from that one
 * generator, so an added or reordered draw changes the ones after it.
 */
using System.Diagnostics;
using OpenCvSharp;

namespace Quillet.Vision.Evaluation;

/// <summary>What following pages through moving sequences scored.</summary>
public sealed record TrackingReport(
    int Sequences,
    double MeanFoundLatency,
    int MaxFoundLatency,
    double MeanLostLatency,
    int MaxLostLatency,
    int Bursts,
    int DroppedWhileVisible,
    double JitterRms,
    double MedianTrackMilliseconds,
    double P95TrackMilliseconds,
    int EdgeSequences,
    int EdgeFound,
    int EdgeMaxChanges);

/// <summary>
/// Seeded sequences of 110 frames at 30 per second: a page slides into view, sways, lies still
/// (where jitter is measured), slides out on the other side, then only the desk is seen.
/// Latencies count frames from the first frame the page is wholly in (or wholly out of) view.
/// As many still sequences put a page at the edge of recognition, to count flicker.
/// </summary>
public static class TrackingEvaluation
{
    /// <summary>
    /// Each phase ends just before its frame number, so the values must keep rising. The frames
    /// from LeaveEnd to Length leave the tracker time to report the loss.
    /// </summary>
    private const int EnterEnd = 20;
    private const int SwayEnd = 50;
    private const int StillEnd = 80;
    private const int LeaveEnd = 100;
    private const int Length = 110;

    public static TrackingReport Run(PageSet pages, int sequences, int seed)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var camera = new CameraModel(640, 480);
        using var renderer = new SceneRenderer(camera, seed);
        using var tracker = new PageTracker(pages.Models);
        var random = new Random(seed);
        var found = new List<int>();
        var lost = new List<int>();
        var jitters = new List<double>();
        var trackTimes = new List<double>();
        int bursts = 0, dropped = 0;
        for (var s = 0; s < sequences; s++)
        {
            tracker.Reset();
            var page = random.Next(pages.Models.Count);
            var model = pages.Models[page];
            var middle = EvaluationScenes.Place(camera, model, random.NextDouble() * 35, random.NextDouble() * 360, random.NextDouble() * 360, 0.35 + (random.NextDouble() * 0.25), random);
            var side = random.Next(2) == 0 ? -1 : 1;
            // Width over focal length is the width seen per metre of depth, so this is 1.2 picture
            // widths at the page's depth: at 60 degrees and 0.5 m, about 0.69 m.
            var away = side * middle.Position.Item2 * camera.Width / camera.Focal * 1.2;
            var effects = new FrameEffects(Blur: 0.6, Noise: 3, Gain: 0.8 + (random.NextDouble() * 0.4), JpegQuality: 85);
            var desk = new Point(random.Next(256), random.Next(256));
            int? enter = null, leave = null, foundAt = null, lostAt = null;
            int foundEvents = 0, lostEvents = 0;
            var wasTracked = false;
            var still = new List<Point2f[]>();
            for (var f = 0; f < Length; f++)
            {
                var placement = middle.MovedTo(PositionAt(middle.Position, away, f));
                var truth = EvaluationScenes.Corners(camera, model, placement);
                var inside = truth.All(c => c.X >= 0 && c.Y >= 0 && c.X <= camera.Width && c.Y <= camera.Height);
                var outside = truth.All(c => c.X < 0) || truth.All(c => c.X > camera.Width);
                enter ??= inside ? f : null;
                // The page may also be out of view while it enters, so only frames from StillEnd
                // on can start the lost latency.
                if (f >= StillEnd && outside)
                {
                    leave ??= f;
                }

                using var grey = DetectionEvaluation.RenderGrey(renderer, pages, new EvaluationFrame(page, placement, effects, random.Next()), desk);
                var clock = Stopwatch.StartNew();
                var reported = tracker.Step(grey);
                var elapsed = clock.Elapsed.TotalMilliseconds;
                // Steps that ran detection are left out, and the rest are shared among the pages
                // reported: 4 ms for two pages counts as 2 ms.
                if (!tracker.LastStepDetected && reported.Count > 0)
                {
                    trackTimes.Add(elapsed / reported.Count);
                }

                var tracked = reported.Find(t => t.Page == page);
                if (tracked != null && !wasTracked)
                {
                    foundEvents++;
                    foundAt ??= f;
                }
                else if (tracked == null && wasTracked)
                {
                    lostEvents++;
                    // From StillEnd on the page is sliding out, so a loss there is expected and
                    // not counted as dropped.
                    if (f < StillEnd)
                    {
                        dropped++;
                    }

                    // Overwritten at each loss, unlike foundAt: lost at 40, found again at 43 and
                    // lost at 98 leaves 98.
                    lostAt = f;
                }

                wasTracked = tracked != null;
                // Skips five frames after the sway, leaving frames 55 to 79, so the end of the
                // movement does not count as jitter.
                if (tracked != null && f >= SwayEnd + 5 && f < StillEnd)
                {
                    still.Add(tracked.Corners);
                }
            }

            // Adds at most one per sequence, however often the page flickered.
            bursts += foundEvents > 1 || lostEvents > 1 ? 1 : 0;
            // A sequence lacking either frame adds no latency. A page found at 12 but wholly in
            // view only at 15 counts as 0, not -3.
            if (enter is { } e && foundAt is { } fa)
            {
                found.Add(Math.Max(0, fa - e));
            }

            if (leave is { } l && lostAt is { } la)
            {
                lost.Add(Math.Max(0, la - l));
            }

            // A single sample is its own mean and would score a false 0.
            if (still.Count > 1)
            {
                jitters.Add(Jitter(still));
            }
        }

        int edgeFound = 0, edgeChanges = 0;
        for (var s = 0; s < sequences; s++)
        {
            var (wasFound, changes) = AtTheEdge(pages, tracker, renderer, camera, random);
            edgeFound += wasFound ? 1 : 0;
            edgeChanges = Math.Max(edgeChanges, changes);
        }

        // With no samples, averages are NaN and maxima -1, so neither reads as a perfect 0.
        // Jitters combine by their squares: 0.3 and 0.4 give about 0.35.
        return new TrackingReport(
            sequences,
            found.Count == 0 ? double.NaN : found.Average(),
            found.Count == 0 ? -1 : found.Max(),
            lost.Count == 0 ? double.NaN : lost.Average(),
            lost.Count == 0 ? -1 : lost.Max(),
            bursts,
            dropped,
            jitters.Count == 0 ? double.NaN : Math.Sqrt(jitters.Average(j => j * j)),
            DetectionEvaluation.Percentile(trackTimes, 0.5),
            DetectionEvaluation.Percentile(trackTimes, 0.95),
            sequences,
            edgeFound,
            edgeChanges);
    }

    /// <summary>
    /// A page lying still where it is barely recognisable (small, steep, noisy, dim) for 60 frames:
    /// whether it is found at all, and how often found or lost is reported for it (1 is ideal).
    /// </summary>
    private static (bool Found, int Changes) AtTheEdge(PageSet pages, PageTracker tracker, SceneRenderer renderer, CameraModel camera, Random random)
    {
        tracker.Reset();
        var page = random.Next(pages.Models.Count);
        var placement = EvaluationScenes.Place(camera, pages.Models[page], 55 + (random.NextDouble() * 8), random.NextDouble() * 360, random.NextDouble() * 360, 0.2, random);
        var effects = new FrameEffects(Blur: 1.2, Noise: 6, Gain: 0.7, JpegQuality: 70);
        var desk = new Point(random.Next(256), random.Next(256));
        var changes = 0;
        var wasTracked = false;
        var found = false;
        for (var f = 0; f < 60; f++)
        {
            using var grey = DetectionEvaluation.RenderGrey(renderer, pages, new EvaluationFrame(page, placement, effects, random.Next()), desk);
            var tracked = tracker.Step(grey).Exists(t => t.Page == page);
            // Starts from untracked, so found and kept gives 1, found, lost and found again 3,
            // never found 0.
            changes += tracked != wasTracked ? 1 : 0;
            found |= tracked;
            wasTracked = tracked;
        }

        return (found, changes);
    }

    /// <summary>In from the side, a gentle sway, still, then out to the other side.</summary>
    private static Vec3d PositionAt(Vec3d middle, double away, int frame)
    {
        double x = middle.Item0, y = middle.Item1, z = middle.Item2;
        if (frame < EnterEnd)
        {
            // Starts a full distance to one side and closes in evenly: half of it is left at frame
            // 10, none at frame 20.
            x -= away * (1 - (frame / (double)EnterEnd));
        }
        else if (frame < SwayEnd)
        {
            var t = (frame - EnterEnd) / (double)(SwayEnd - EnterEnd);
            // One whole wave across and two down, both zero at either end, so the page does not
            // jump between phases.
            x += 0.01 * Math.Sin(t * Math.PI * 2);
            y += 0.006 * Math.Sin(t * Math.PI * 4);
        }
        else if (frame >= StillEnd)
        {
            // Moves on in the direction it entered; the cap holds it at the full distance from
            // frame 100.
            x += away * Math.Min(1, (frame - StillEnd) / (double)(LeaveEnd - StillEnd));
        }

        return new Vec3d(x, y, z);
    }

    /// <summary>Root mean square distance of each corner from its mean over the still frames.</summary>
    private static double Jitter(List<Point2f[]> corners)
    {
        // Needs at least one frame and four corners in each. A corner switching evenly between x
        // 10 and 11 lies 0.5 from its mean each time, giving 0.5.
        double sum = 0;
        var count = 0;
        for (var c = 0; c < 4; c++)
        {
            var mean = new Point2f(corners.Average(k => k[c].X), corners.Average(k => k[c].Y));
            foreach (var k in corners)
            {
                var d = Quad.Length(k[c], mean);
                sum += d * d;
                count++;
            }
        }

        return Math.Sqrt(sum / count);
    }
}
