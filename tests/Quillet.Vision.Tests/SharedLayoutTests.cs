using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

/// <summary>
/// A book whose pages share one layout (border, header, footer, text block), so that only the
/// picture and a sentence tell them apart: night skies, dark and nearly empty, and snowfields,
/// pale and sparse, among bright scenes. A page is found as itself or not at all, and a page of
/// the layout whose picture is in no book is never found.
/// </summary>
public sealed class SharedLayoutTests : IDisposable
{
    private const int Scenes = 8;
    private static readonly CameraModel Camera = new(640, 480);
    private readonly PageSet book;
    private readonly PageSet strangers;
    private readonly PageDetector detector;
    private readonly SceneRenderer renderer = new(Camera);

    public SharedLayoutTests()
    {
        book = Create(LayoutPages.Library(Scenes, 300));
        strangers = Create(LayoutPages.Strangers(3, 300));
        detector = new PageDetector(book.Models);
    }

    public static TheoryData<double, double, FrameEffects> Poses => new()
    {
        // share of the frame's area, tilt (degrees), what the camera adds
        { 0.025, 10, new FrameEffects(Blur: 0.6, Noise: 3, JpegQuality: 85) },
        { 0.04, 45, new FrameEffects(Blur: 1.0, Noise: 5, JpegQuality: 75) },
        { 0.1, 30, new FrameEffects(Noise: 4, Gain: 0.7, Gradient: 0.3) },
        { 0.25, 55, new FrameEffects(Blur: 0.8, Noise: 3, Occlusion: 0.15) },
        { 0.6, 15, new FrameEffects(Noise: 2, Gain: 1.25) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Every_page_is_found_as_itself_or_not_at_all(double areaShare, double tilt, FrameEffects effects)
    {
        var found = 0;
        for (var page = 0; page < book.Models.Count; page++)
        {
            var detections = Detect(book, page, areaShare, tilt, effects);

            Assert.All(detections, d => Assert.True(d.Page == page, $"{book.Names[page]} at {areaShare:P1} was taken for {book.Names[d.Page]}"));
            found += detections.Count > 0 ? 1 : 0;
        }

        // Never reporting anything would pass the rule above: most pages are found.
        Assert.True(found * 4 >= book.Models.Count * 3, $"found {found} of {book.Models.Count} pages at {areaShare:P1}");
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_page_of_the_layout_whose_picture_is_in_no_book_is_never_found(double areaShare, double tilt, FrameEffects effects)
    {
        for (var page = 0; page < strangers.Models.Count; page++)
        {
            var detections = Detect(strangers, page, areaShare, tilt, effects);

            Assert.True(detections.Count == 0, $"{strangers.Names[page]} at {areaShare:P1} was taken for {string.Join(", ", detections.Select(d => book.Names[d.Page]))}");
        }
    }

    [Fact]
    public void The_check_names_pages_of_one_layout_that_nothing_tells_apart()
    {
        var pictures = LayoutPages.Library(3, 300);
        var twin = pictures[0].Picture.Clone();
        Cv2.Circle(twin, new Point(200, 150), 6, Scalar.Red, -1);
        pictures.Add(("twin", twin));
        using var pages = Create(pictures);

        var pairs = TargetQuality.AlikePairs(pages);

        // Every two pages of the layout are a pair; only the twin is not told apart by its picture.
        Assert.Equal(6, pairs.Count);
        var inseparable = Assert.Single(pairs, p => p.Indistinguishable);
        Assert.Equal(("layout-scene01", "twin"), (inseparable.A, inseparable.B));
        using var unlike = Create([("a", PageArt.Page(1)), ("b", PageArt.Page(2))]);
        Assert.Empty(TargetQuality.AlikePairs(unlike));
    }

    private List<PageDetection> Detect(PageSet shown, int page, double areaShare, double tilt, FrameEffects effects)
    {
        var placement = EvaluationScenes.PlaceByArea(Camera, shown.Models[page], tilt, 60 + (page * 37), page * 53, areaShare, new Random(page));
        using var frame = DetectionEvaluation.RenderGrey(renderer, shown, new EvaluationFrame(page, placement, effects, page + 1), new Point(90, 40));
        return detector.Detect(frame, 1);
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

    public void Dispose()
    {
        detector.Dispose();
        renderer.Dispose();
        strangers.Dispose();
        book.Dispose();
    }
}
