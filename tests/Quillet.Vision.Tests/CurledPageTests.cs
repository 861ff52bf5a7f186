using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

/// <summary>A page of an open book curls up towards the spine and sags: it is still found as itself, its corners within 15 px.</summary>
[Collection(nameof(BookCollection))]
public sealed class CurledPageTests(BookFixture book) : IDisposable
{
    private readonly PageDetector detector = new(book.Pages.Models);

    [Theory]
    // spine edge lifted (share of the page's width), sag (share of the width), share of the frame's area, tilt
    [InlineData(0.06, 0.01, 0.3, 20)]
    [InlineData(0.125, 0.02, 0.3, 20)]
    [InlineData(0.125, 0.02, 0.1, 40)]
    [InlineData(0.125, 0, 0.6, 10)]
    public void A_curled_page_is_found_as_itself(double lift, double sag, double areaShare, double tilt)
    {
        for (var page = 1; page < 20; page += 6)
        {
            var placement = EvaluationScenes.PlaceByArea(book.Camera, book.Pages.Models[page], tilt, 30 + (page * 20), page * 15, areaShare, new Random(page));
            var (pieces, corners) = CurledPages.Pieces(book.Camera, book.Pages.Pictures[page], book.Pages.Models[page].WidthMetres, placement, lift, sag);
            using var colour = book.Renderer.RenderMapped(pieces, new FrameEffects(Blur: 0.6, Noise: 3, JpegQuality: 85), page, new Point(100, 60), pieces: true);
            using var frame = new Mat();
            Cv2.CvtColor(colour, frame, ColorConversionCodes.BGR2GRAY);
            pieces.ForEach(p => p.Picture.Dispose());

            var detection = Assert.Single(detector.Detect(frame, 1));

            Assert.True(detection.Page == page, $"page {page} curled by {lift:P0} was taken for page {detection.Page}");
            var error = DetectionEvaluation.CornerError(corners, detection.Corners);
            Assert.True(error <= 15, $"page {page} curled by {lift:P0}: corners {error:F1} px off");
        }
    }

    public void Dispose() => detector.Dispose();
}
