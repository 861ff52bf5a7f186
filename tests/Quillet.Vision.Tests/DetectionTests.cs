/*
 * Tests PageDetector on rendered frames whose page poses are known. A typical test places a page,
 * renders it with camera effects, runs the detector, and compares the page index and the corners
 * with the true ones, mostly allowing less than three pixels of error. Others check that an empty
 * desk or an unknown picture yields nothing, and that the evaluation report's own sums agree. The
 * book fixture supplies the pages and renderer, and seeds are fixed so that a failing frame can be
 * made again.
 */
using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

[Collection(nameof(BookCollection))]
public sealed class DetectionTests(BookFixture book) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case builds its own
    /// detector and releases it in Dispose.
    /// </summary>
    private readonly PageDetector detector = new(book.Pages.Models);

    public static TheoryData<string, double, double, double, double, FrameEffects> Cases => new()
    {
        // case, span of the frame, tilt, tilt direction, roll (degrees), what the camera adds
        { "straight on", 0.5, 0, 0, 0, FrameEffects.None },
        { "small", 0.22, 10, 30, 0, new FrameEffects(Noise: 2) },
        { "filling the frame", 0.93, 5, 0, 0, new FrameEffects(Noise: 2) },
        { "tilted 55 degrees", 0.5, 55, 20, 0, new FrameEffects(Noise: 2) },
        { "tilted sideways", 0.6, 50, 100, 30, new FrameEffects(Noise: 2) },
        { "upside down", 0.5, 20, 0, 180, new FrameEffects(Noise: 2) },
        { "blurred", 0.5, 15, 0, 40, new FrameEffects(Blur: 1.5, Noise: 2) },
        { "noisy and compressed", 0.45, 25, 60, 300, new FrameEffects(Noise: 6, JpegQuality: 60) },
        { "dim, uneven light", 0.5, 20, 0, 10, new FrameEffects(Gain: 0.6, Gradient: 0.4, GradientAngle: 1) },
        { "bright light", 0.5, 20, 0, 10, new FrameEffects(Gain: 1.3, Noise: 2) },
        { "a fifth hidden", 0.55, 15, 0, 0, new FrameEffects(Noise: 2, Occlusion: 0.2) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_the_right_page_with_corners_within_three_pixels(string name, double span, double tilt, double direction, double roll, FrameEffects effects)
    {
        // Samples pages 0, 7 and 14 to keep the running time down, since each case renders and
        // searches a frame per page.
        for (var page = 0; page < 20; page += 7)
        {
            // The page number seeds both the placement and the frame, so a failure message naming
            // the case and page is enough to repeat it.
            var placement = EvaluationScenes.Place(book.Camera, book.Pages.Models[page], tilt, direction, roll, span, new Random(page));
            using var frame = book.Frame(effects, page, (page, placement));

            var found = detector.Detect(frame, 1);

            var detection = Assert.Single(found);
            Assert.True(detection.Page == page, $"{name}: found page {detection.Page} instead of {page}");
            var error = DetectionEvaluation.CornerError(book.Truth(page, placement), detection.Corners);
            Assert.True(error < 3, $"{name}, page {page}: corners {error:F2} px off");
        }
    }

    /// <summary>
    /// The shares are of a 640 by 480 frame: 0.025 is about 7,680 pixels and 0.6 about 184,000. The
    /// tilt varies along with the size.
    /// </summary>
    [Theory]
    [InlineData(0.025, 0)]
    [InlineData(0.03, 40)]
    [InlineData(0.08, 50)]
    [InlineData(0.2, 30)]
    [InlineData(0.6, 10)]
    public void Finds_pages_from_across_the_room_to_close_up(double areaShare, double tilt)
    {
        // Takes pages 2, 8 and 14.
        for (var page = 2; page < 20; page += 6)
        {
            var placement = EvaluationScenes.PlaceByArea(book.Camera, book.Pages.Models[page], tilt, 70, 25, areaShare, new Random(page));
            using var frame = book.Frame(new FrameEffects(Blur: 0.6, Noise: 3, JpegQuality: 85), page, (page, placement));

            var found = detector.Detect(frame, 1);

            var detection = Assert.Single(found);
            Assert.True(detection.Page == page, $"{areaShare:P0} of the frame: found page {detection.Page} instead of {page}");
            var error = DetectionEvaluation.CornerError(book.Truth(page, placement), detection.Corners);
            Assert.True(error < 3, $"{areaShare:P0} of the frame, page {page}: corners {error:F2} px off");
        }
    }

    [Theory]
    [InlineData(0.05, 0.5)]
    [InlineData(0.3, 1.2)]
    public void Finds_a_dark_page_on_a_lighter_desk(double areaShare, double blur)
    {
        // A night-time picture: the same detail, darker than the desk around it.
        var dark = Enumerable.Range(0, 4).Select(i =>
        {
            using var picture = PageArt.Page(1000 + i);
            // Not disposed here because it is returned; the list's pictures are released once the
            // page set has been made from them.
            var darkened = new Mat();
            // Scales the brightness to a quarter and keeps the pixel type, so a value of 200
            // becomes 50.
            picture.ConvertTo(darkened, -1, 0.25, 0);
            return ($"dark{i}", darkened);
        }).ToList();
        using var pages = PageSet.Create(dark);
        dark.ForEach(d => d.Item2.Dispose());
        // The class's detector knows only the book's pages, so the dark set needs one built from
        // its own models.
        using var darkDetector = new PageDetector(pages.Models);
        for (var page = 0; page < pages.Models.Count; page++)
        {
            // The direction of the tilt turns by 40 degrees per page, so the four pages are seen
            // from different sides.
            var placement = EvaluationScenes.PlaceByArea(book.Camera, pages.Models[page], 30, 40 * page, 15, areaShare, new Random(page));
            var scene = new EvaluationFrame(page, placement, new FrameEffects(Blur: blur, Noise: 3, Gain: 0.8), page);
            using var frame = DetectionEvaluation.RenderGrey(book.Renderer, pages, scene, new Point(100, 60));

            var found = darkDetector.Detect(frame, 1);

            var detection = Assert.Single(found);
            Assert.Equal(page, detection.Page);
            var error = DetectionEvaluation.CornerError(EvaluationScenes.Corners(book.Camera, pages.Models[page], placement), detection.Corners);
            Assert.True(error < 3, $"dark page {page}: corners {error:F2} px off");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Finds_nothing_on_an_empty_desk(int seed)
    {
        // No pages are passed, so the frame holds only the desk with noise, dimming and
        // compression.
        using var frame = book.Frame(new FrameEffects(Noise: 4, Gain: 0.9, JpegQuality: 70), seed);

        Assert.Empty(detector.Detect(frame, 2));
    }

    [Fact]
    public void Finds_an_unknown_picture_to_be_no_page()
    {
        // The seed lies outside the 1000 to 1019 used for the book, so the detector has no model
        // of this picture. It is rendered directly because the fixture's Frame takes only pages of
        // the book.
        using var stranger = PageArt.Page(424242);
        var placement = PagePlacement.Create(10, 0, 0, new Vec3d(0, 0, 0.4));
        using var colour = book.Renderer.Render([(stranger, 0.2, placement)], new FrameEffects(Noise: 2), 5);
        using var frame = new Mat();
        Cv2.CvtColor(colour, frame, ColorConversionCodes.BGR2GRAY);

        Assert.Empty(detector.Detect(frame, 2));
    }

    [Fact]
    public void Finds_both_of_two_pages_side_by_side()
    {
        // The two centres lie 0.22 apart, and the poses differ in tilt direction, roll and height,
        // so one pose cannot fit both pages.
        var left = PagePlacement.Create(10, 0, 0, new Vec3d(-0.11, 0, 0.5));
        var right = PagePlacement.Create(10, 90, 15, new Vec3d(0.11, 0.02, 0.5));
        using var frame = book.Frame(new FrameEffects(Noise: 2), 9, (4, left), (11, right));

        var found = detector.Detect(frame, 2);

        // Sorted before comparing, because the test does not depend on the order in which pages
        // are reported.
        Assert.Equal([4, 11], found.Select(d => d.Page).Order());
        Assert.True(DetectionEvaluation.CornerError(book.Truth(4, left), found.Single(d => d.Page == 4).Corners) < 2);
        Assert.True(DetectionEvaluation.CornerError(book.Truth(11, right), found.Single(d => d.Page == 11).Corners) < 2);
    }

    [Fact]
    public void The_evaluation_traces_every_miss_to_the_page_shown()
    {
        // Beside two pages, one so faint that the frames' noise hides it: its misses are its own.
        using var faint = PageArt.Page(1001);
        // Squeezes the picture into a narrow band of grey: 0 becomes 120 and 255 becomes about
        // 128. Some eight levels of contrast remain.
        faint.ConvertTo(faint, -1, 0.03, 120);
        using var first = PageArt.Page(1002);
        using var second = PageArt.Page(1003);
        // The faint page comes last, so it is index 2 in the report's list of pages.
        using var pages = PageSet.Create([("first", first), ("second", second), ("faint", faint)]);

        var report = DetectionEvaluation.Run(pages, 60, 3);

        Assert.Equal(report.FramesWithPage, report.Pages.Sum(p => p.Frames));
        // Without this check, the next one would also pass if the faint page had not been shown at
        // all, as 0 equals 0.
        Assert.True(report.Pages[2].Frames > 0);
        Assert.Equal(report.Pages[2].Frames, report.Pages[2].Missed);
        for (var band = 0; band < report.Bands.Count; band++)
        {
            var frames = report.Bands[band].Frames;
            // Turns the recall back into a count: 20 frames at 0.85 give 17 found and 3 missed.
            // Rounding comes before the cast because the product may fall just below a whole
            // number, and the cast alone would cut 16.99 down to 16.
            var missed = frames - (int)Math.Round(report.Bands[band].RecallAt5 * frames);
            Assert.Equal(frames, report.Pages.Sum(p => p.BandFrames[band]));
            // The misses of a band must add up over the pages. A miss booked to the wrong band, or
            // to no page, would break this sum even where the overall totals agree.
            Assert.Equal(missed, report.Pages.Sum(p => p.BandMissed[band]));
        }
    }

    public void Dispose() => detector.Dispose();
}
