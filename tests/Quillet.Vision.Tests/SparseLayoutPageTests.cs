using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

/// <summary>
/// A sparse page in a book of sixteen pages of one layout: most of its features lie on the print
/// every page shares, and they go to whichever page is nearest by chance, so its own matches alone
/// fit no pose. It is still found, and as itself.
/// </summary>
public sealed class SparseLayoutPageTests(SparseLayoutPageTests.SixteenPages book) : IClassFixture<SparseLayoutPageTests.SixteenPages>
{
    private static readonly CameraModel Camera = new(640, 480);

    public static TheoryData<int, double, double, FrameEffects> Poses => new()
    {
        // page (3 and 15 snowfields, 5 a night sky), share of the frame's area, tilt (degrees), what the camera adds
        { 15, 0.45, 10, new FrameEffects(Noise: 4, Gain: 0.7, Gradient: 0.3) },
        { 3, 0.45, 40, new FrameEffects(Noise: 4, Gain: 0.7, Gradient: 0.3) },
        { 3, 0.25, 40, new FrameEffects(Noise: 4, Gain: 0.7, Gradient: 0.3) },
        // Another snowfield's few trees are matched first and pull its pose off this one's; neither is clearly
        // better there, and the page is found only by handing over to the look-alike the frame shows best.
        { 15, 0.25, 10, new FrameEffects(Noise: 4, Gain: 0.7, Gradient: 0.3) },
        { 11, 0.25, 40, new FrameEffects(Noise: 4, Gain: 0.7, Gradient: 0.3) },
        { 5, 0.03, 40, new FrameEffects(Noise: 3) },
        // Seen small through a soft lens: its few sharp stars must not count against it.
        { 5, 0.03, 20, new FrameEffects(Blur: 1.5, Noise: 3) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_sparse_page_is_found_as_itself_by_the_print_it_shares(int page, double areaShare, double tilt, FrameEffects effects)
    {
        var placement = EvaluationScenes.PlaceByArea(Camera, book.Pages.Models[page], tilt, 60 + (page * 37), page * 53, areaShare, new Random(page));
        using var frame = DetectionEvaluation.RenderGrey(book.Renderer, book.Pages, new EvaluationFrame(page, placement, effects, page + 1), new Point(90, 40));

        var found = Assert.Single(book.Detector.Detect(frame, 1));

        Assert.Equal(book.Pages.Names[page], book.Pages.Names[found.Page]);
        Assert.True(DetectionEvaluation.CornerError(EvaluationScenes.Corners(Camera, book.Pages.Models[page], placement), found.Corners) <= 5);
    }

    public sealed class SixteenPages : IDisposable
    {
        public SixteenPages()
        {
            var pictures = LayoutPages.Library(16, 300);
            Pages = PageSet.Create(pictures);
            foreach (var (_, picture) in pictures)
            {
                picture.Dispose();
            }

            Detector = new PageDetector(Pages.Models);
        }

        public PageSet Pages { get; }

        public PageDetector Detector { get; }

        public SceneRenderer Renderer { get; } = new(Camera);

        public void Dispose()
        {
            Renderer.Dispose();
            Detector.Dispose();
            Pages.Dispose();
        }
    }
}
