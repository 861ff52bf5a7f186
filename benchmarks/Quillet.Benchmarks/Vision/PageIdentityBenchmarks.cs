using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Benchmarks.Vision;

/// <summary>
/// Telling a verified page from its rivals, on a book of 12 pages in one layout (every page a
/// look-alike of every other), OpenCV on one thread: a page judged at its true pose and
/// confirmed, a page of the layout whose picture is in no book judged as the page nearest it and
/// refused, and a whole detection of a frame of that stranger, which verifies and refuses.
/// </summary>
[MemoryDiagnoser]
public class PageIdentityBenchmarks
{
    private static readonly CameraModel Camera = new(640, 480);
    private PageSet book = null!;
    private PageSet strangers = null!;
    private PageDetector detector = null!;
    private PageIdentity identity = null!;
    private Mat pageFrame = null!;
    private Mat strangerFrame = null!;
    private Homography pagePose;
    private Homography strangerPose;

    [GlobalSetup]
    public void Setup()
    {
        Cv2.SetNumThreads(1);
        book = Create(LayoutPages.Library(12, 100));
        strangers = Create(LayoutPages.Strangers(1, 100));
        detector = new PageDetector(book.Models);
        identity = new PageIdentity(book.Models);
        using var renderer = new SceneRenderer(Camera, 5);
        (pageFrame, pagePose) = Frame(renderer, book, 1);
        (strangerFrame, strangerPose) = Frame(renderer, strangers, 0);
    }

    [Benchmark]
    public bool JudgeTheRightPage() => identity.Judge(pageFrame, 1, pagePose, [1]).Confirmed;

    [Benchmark]
    public bool JudgeAPageOfNoBook() => identity.Judge(strangerFrame, 1, strangerPose, [1]).Confirmed;

    [Benchmark]
    public int DetectAPageOfNoBook() => detector.Detect(strangerFrame, 1).Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        pageFrame.Dispose();
        strangerFrame.Dispose();
        detector.Dispose();
        strangers.Dispose();
        book.Dispose();
    }

    /// <summary>A frame of one page a fifth of the picture, tilted 30°, and where the page lies in it.</summary>
    private static (Mat Frame, Homography Pose) Frame(SceneRenderer renderer, PageSet shown, int page)
    {
        var placement = EvaluationScenes.PlaceByArea(Camera, shown.Models[page], 30, 60, 10, 0.2, new Random(page));
        var frame = DetectionEvaluation.RenderGrey(renderer, shown, new EvaluationFrame(page, placement, new FrameEffects(Blur: 0.6, Noise: 3, JpegQuality: 85), 1));
        var corners = EvaluationScenes.Corners(Camera, shown.Models[page], placement);
        using var pose = Cv2.GetPerspectiveTransform(shown.Models[page].Outline, corners);
        return (frame, Homography.FromMat(pose));
    }

    private static PageSet Create(List<(string Name, Mat Picture)> pictures)
    {
        var set = PageSet.Create(pictures);
        foreach (var (_, picture) in pictures)
        {
            picture.Dispose();
        }

        return set;
    }
}
