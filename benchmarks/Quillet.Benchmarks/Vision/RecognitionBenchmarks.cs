using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Quillet.Platform.Ar;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Benchmarks.Vision;

/// <summary>
/// The recognition budgets on the shipped 20 pages and seeded 640×480 frames, OpenCV on one thread:
/// single-frame detection (per frame, averaged over 24 generated frames, a sixth of them empty),
/// one tracking step of a followed page, and loading the pages into a recogniser.
/// </summary>
[MemoryDiagnoser]
public class RecognitionBenchmarks
{
    private const int FrameCount = 24;
    private readonly List<Mat> frames = [];
    private readonly List<Mat> still = [];
    private PageSet pages = null!;
    private PageDetector detector = null!;
    private PageTracker tracker = null!;
    private List<TargetDefinition> definitions = null!;
    private int next;
    private readonly PageFeatureCache cache = new(Path.Combine(Path.GetTempPath(), "quillet-benchmark-features"));

    [GlobalSetup]
    public void Setup()
    {
        Cv2.SetNumThreads(1);
        var folder = Path.Combine(Repository(), "content", "pages");
        pages = PageSet.Load(folder);
        definitions = [.. TargetDatabase.FromFolder(folder).Targets];
        detector = new PageDetector(pages.Models);
        tracker = new PageTracker(pages.Models);
        var camera = new CameraModel(640, 480);
        using var renderer = new SceneRenderer(camera, 3);
        var random = new Random(3);
        for (var i = 0; i < FrameCount; i++)
        {
            frames.Add(DetectionEvaluation.RenderGrey(renderer, pages, EvaluationScenes.Sample(random, camera, pages.Models, 0.17)));
        }

        var placement = EvaluationScenes.Place(camera, pages.Models[5], 30, 45, 20, 0.6, random);
        for (var i = 0; i < 2; i++)
        {
            still.Add(DetectionEvaluation.RenderGrey(renderer, pages, new EvaluationFrame(5, placement, new FrameEffects(Blur: 0.6, Noise: 3, JpegQuality: 85), i)));
        }

        tracker.Step(still[0]);
        tracker.Step(still[1]);
        LoadOnOneCore(cache);
    }

    [Benchmark(OperationsPerInvoke = FrameCount)]
    public int DetectOneFrame()
    {
        var found = 0;
        foreach (var frame in frames)
        {
            found += detector.Detect(frame, 1).Count;
        }

        return found;
    }

    /// <summary>Alternates two noisy frames of a still page, so each step aligns afresh.</summary>
    [Benchmark]
    public int TrackOnePage() => tracker.Step(still[next++ % 2]).Count;

    /// <summary>As a tracker loads them: pages side by side on the pool, features from the cache.</summary>
    [Benchmark]
    public int LoadTwentyPages()
    {
        using var recogniser = new VisionRecogniser(cache);
        return recogniser.Load(definitions).Count(l => l.Success);
    }

    /// <summary>The same work on one core, features from the cache.</summary>
    [Benchmark]
    public int LoadTwentyPagesOneCore() => LoadOnOneCore(cache);

    /// <summary>On one core with nothing cached: every simulated view described afresh.</summary>
    [Benchmark]
    public int LoadTwentyPagesOneCoreUncached() => LoadOnOneCore(null);

    private int LoadOnOneCore(PageFeatureCache? from)
    {
        var models = definitions.Select(d => PageModel.Load(d.Name, d.ImagePath!, d.Size.X, d.Size.Y, from)).ToList();
        using var loaded = new PageTracker(models);
        foreach (var model in models)
        {
            model.Dispose();
        }

        return models.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var frame in frames.Concat(still))
        {
            frame.Dispose();
        }

        tracker.Dispose();
        detector.Dispose();
        pages.Dispose();
    }

    private static string Repository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quillet.sln")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("Run the benchmarks from inside the repository.");
    }
}
