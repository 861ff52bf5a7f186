using System.Diagnostics;
using OpenCvSharp;

namespace Quillet.Vision.Evaluation;

/// <summary>What single-frame detection scored over a set of generated frames.</summary>
public sealed record DetectionReport(
    int Frames,
    int FramesWithPage,
    double RecallAt5,
    double RecallAt15,
    int WrongPage,
    int FalsePositives,
    double MedianCornerError,
    double MedianMilliseconds,
    double P95Milliseconds,
    double MedianCpuMilliseconds,
    double P95CpuMilliseconds,
    IReadOnlyList<BandReport> Bands,
    IReadOnlyList<PageMisses> Pages,
    int StrangerFrames = 0,
    int StrangerFinds = 0);

/// <summary>How detection did on the frames whose page covered one band of the frame's area.</summary>
public sealed record BandReport(double Low, double High, int Frames, double RecallAt5, int WrongPage);

/// <summary>
/// One page's frames and misses (not found within 5 px, or taken for another page), in all and
/// per size band, so a band's shortfall can be traced to the pages it comes from.
/// </summary>
public sealed record PageMisses(string Name, IReadOnlyList<int> BandFrames, IReadOnlyList<int> BandMissed)
{
    public int Frames => BandFrames.Sum();

    public int Missed => BandMissed.Sum();
}

/// <summary>
/// Runs single-frame detection over seeded generated frames and scores it: a page counts as found
/// at a tolerance when the right page is reported and its worst corner is within the tolerance.
/// Strangers, pages of no book, are shown as often as each page of the library; any page reported
/// on them is a false find.
/// Time is taken twice: on the wall clock, and as the thread's own CPU time, which a busy
/// machine disturbs less.
/// </summary>
public static class DetectionEvaluation
{
    public static DetectionReport Run(PageSet pages, int frames, int seed, double emptyShare = 0.15, CameraModel? frameCamera = null, PageSet? strangers = null, bool tellPagesApart = true)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var shown = new ShownPages(pages, strangers);
        var camera = frameCamera ?? new CameraModel(640, 480);
        var bands = EvaluationScenes.AreaBands.Length;
        var bandWrong = new int[bands];
        var pageBandFrames = pages.Models.Select(_ => new int[bands]).ToArray();
        var pageBandFound = pages.Models.Select(_ => new int[bands]).ToArray();
        using var renderer = new SceneRenderer(camera, seed);
        using var detector = new PageDetector(pages.Models) { TellsPagesApart = tellPagesApart };
        var random = new Random(seed);
        var times = new List<double>();
        var cpuTimes = new List<double>();
        var errors = new List<double>();
        int at15 = 0, wrong = 0, falsePositives = 0, strangerFrames = 0, strangerFinds = 0;
        for (var f = 0; f < frames; f++)
        {
            var scene = EvaluationScenes.Sample(random, camera, shown.Models, emptyShare);
            using var grey = RenderGrey(renderer, shown.Pictures, shown.Models, scene);
            var clock = Stopwatch.StartNew();
            var cpu = ThreadClock.Milliseconds();
            var found = detector.Detect(grey, 1);
            cpuTimes.Add(ThreadClock.Milliseconds() - cpu);
            times.Add(clock.Elapsed.TotalMilliseconds);
            if (scene.Page is not { } page)
            {
                falsePositives += found.Count > 0 ? 1 : 0;
                continue;
            }

            if (page >= pages.Models.Count)
            {
                strangerFrames++;
                strangerFinds += found.Count > 0 ? 1 : 0;
                continue;
            }

            var truth = EvaluationScenes.Corners(camera, pages.Models[page], scene.Placement!);
            var band = EvaluationScenes.BandOf(EvaluationScenes.AreaShare(camera, truth));
            pageBandFrames[page][band]++;
            if (found.Count == 0)
            {
                continue;
            }

            if (found[0].Page != page)
            {
                wrong++;
                bandWrong[band]++;
                continue;
            }

            var error = CornerError(truth, found[0].Corners);
            errors.Add(error);
            pageBandFound[page][band] += error <= 5 ? 1 : 0;
            at15 += error <= 15 ? 1 : 0;
        }

        var bandFrames = Enumerable.Range(0, bands).Select(b => pageBandFrames.Sum(p => p[b])).ToArray();
        var bandFound = Enumerable.Range(0, bands).Select(b => pageBandFound.Sum(p => p[b])).ToArray();
        var withPage = bandFrames.Sum();
        return new DetectionReport(
            frames,
            withPage,
            withPage == 0 ? 0 : bandFound.Sum() / (double)withPage,
            withPage == 0 ? 0 : at15 / (double)withPage,
            wrong,
            falsePositives,
            Percentile(errors, 0.5),
            Percentile(times, 0.5),
            Percentile(times, 0.95),
            Percentile(cpuTimes, 0.5),
            Percentile(cpuTimes, 0.95),
            [.. EvaluationScenes.AreaBands.Select((b, i) => new BandReport(b.Low, b.High, bandFrames[i], bandFrames[i] == 0 ? 0 : bandFound[i] / (double)bandFrames[i], bandWrong[i]))],
            [.. pages.Names.Select((name, p) => new PageMisses(name, pageBandFrames[p], [.. pageBandFrames[p].Zip(pageBandFound[p], (all, hit) => all - hit)]))],
            strangerFrames,
            strangerFinds);
    }

    public static Mat RenderGrey(SceneRenderer renderer, PageSet pages, EvaluationFrame scene, Point? deskOffset = null)
    {
        ArgumentNullException.ThrowIfNull(pages);
        return RenderGrey(renderer, pages.Pictures, pages.Models, scene, deskOffset);
    }

    private static Mat RenderGrey(SceneRenderer renderer, IReadOnlyList<Mat> pictures, IReadOnlyList<PageModel> models, EvaluationFrame scene, Point? deskOffset = null)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(scene);
        var shown = scene.Page is { } page
            ? new List<(Mat, double, PagePlacement)> { (pictures[page], models[page].WidthMetres, scene.Placement!) }
            : [];
        using var frame = renderer.Render(shown, scene.Effects, scene.Seed, deskOffset);
        var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        return grey;
    }

    /// <summary>The largest distance between matching corners.</summary>
    public static double CornerError(Point2f[] truth, Point2f[] found)
    {
        ArgumentNullException.ThrowIfNull(truth);
        ArgumentNullException.ThrowIfNull(found);
        return truth.Zip(found).Max(p => Quad.Length(p.First, p.Second));
    }

    public static double Percentile(List<double> values, double share)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
    }

    /// <summary>The library's pages followed by the strangers: what frames may show.</summary>
    private sealed class ShownPages(PageSet pages, PageSet? strangers)
    {
        public IReadOnlyList<Mat> Pictures { get; } = [.. pages.Pictures, .. strangers?.Pictures ?? []];

        public IReadOnlyList<PageModel> Models { get; } = [.. pages.Models, .. strangers?.Models ?? []];
    }
}
