using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

/// <summary>
/// A page of an open book curls up towards the spine and sags: it is still found as itself, its
/// corners within 15 px, while a flat page keeps the corners of its plane exactly.
/// </summary>
[Collection(nameof(BookCollection))]
public sealed class CurledPageTests(BookFixture book) : IDisposable
{
    private readonly PageDetector detector = new(book.Pages.Models);

    [Theory]
    // frame size; spine edge lifted (share of the page's width), sag (share of the width), share of the frame's area, tilt
    [InlineData(640, 480, 0.06, 0.01, 0.3, 20)]
    [InlineData(640, 480, 0.125, 0.02, 0.3, 20)]
    [InlineData(640, 480, 0.125, 0.02, 0.1, 40)]
    [InlineData(640, 480, 0.125, 0, 0.6, 10)]
    [InlineData(1280, 720, 0.125, 0.02, 0.5, 20)]
    [InlineData(1280, 720, 0.1, 0.02, 0.3, 40)]
    [InlineData(640, 480, 0, 0, 0.3, 20)]
    [InlineData(1280, 720, 0, 0, 0.5, 30)]
    public void A_curled_page_is_found_as_itself(int width, int height, double lift, double sag, double areaShare, double tilt)
    {
        var camera = new CameraModel(width, height);
        using var renderer = new SceneRenderer(camera);
        for (var page = 1; page < 20; page += 6)
        {
            var placement = EvaluationScenes.PlaceByArea(camera, book.Pages.Models[page], tilt, 30 + (page * 20), page * 15, areaShare, new Random(page));
            var (pieces, corners) = CurledPages.Pieces(camera, book.Pages.Pictures[page], book.Pages.Models[page].WidthMetres, placement, lift, sag);
            using var colour = renderer.RenderMapped(pieces, new FrameEffects(Blur: 0.6, Noise: 3, JpegQuality: 85), page, new Point(100, 60), pieces: true);
            using var frame = new Mat();
            Cv2.CvtColor(colour, frame, ColorConversionCodes.BGR2GRAY);
            pieces.ForEach(p => p.Picture.Dispose());

            var detection = Assert.Single(detector.Detect(frame, 1));

            Assert.True(detection.Page == page, $"page {page} curled by {lift:P0} was taken for page {detection.Page}");
            var error = DetectionEvaluation.CornerError(corners, detection.Corners);
            Assert.True(error <= 15, $"page {page} curled by {lift:P0} at {width}x{height}: corners {error:F1} px off");
            if (lift == 0 && sag == 0)
            {
                Assert.Equal(detection.PageToFrame.Map(book.Pages.Models[page].Outline), detection.Corners);
            }
        }
    }

    public void Dispose() => detector.Dispose();
}
