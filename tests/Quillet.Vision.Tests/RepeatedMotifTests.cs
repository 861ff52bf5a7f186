using OpenCvSharp;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

/// <summary>
/// The boat page is strewn with stars and triangles of a few shapes. Seen close up, most of its
/// matches land on another copy of a shape, so the pose's inliers are under a seventh of them,
/// however many they are: frames like these were missed whole.
/// </summary>
public sealed class RepeatedMotifTests
{
    private static readonly CameraModel Camera = new(1280, 720);

    public static TheoryData<double, double, double, double, double, double, double, double, double, int> CloseUps => new()
    {
        // tilt, tilt direction, roll (degrees), position (metres), blur, noise, gain, noise seed
        { 11.0, 127.3, 189.5, -0.0277, 0.0000, 0.3291, 1.14, 0.51, 1.09, 1048083132 },
        { 42.4, 194.8, 247.7, -0.0707, -0.0282, 0.3043, 0.35, 1.22, 0.82, 1988519473 },
        { 42.7, 54.1, 35.5, -0.0164, 0.0096, 0.3571, 0.52, 5.64, 1.08, 776916771 },
        { 26.4, 163.2, 245.7, -0.0909, -0.0146, 0.3557, 0.64, 5.17, 1.08, 2087460833 },
        { 42.7, 148.5, 266.5, -0.0123, -0.0110, 0.2948, 0.28, 4.08, 1.08, 2091300775 },
    };

    [Theory]
    [MemberData(nameof(CloseUps))]
    public void A_close_up_of_a_page_of_repeated_shapes_is_found(double tilt, double direction, double roll, double x, double y, double z, double blur, double noise, double gain, int seed)
    {
        using var pages = PageSet.Create([("boat", Cv2.ImRead(BoatPage()))]);
        var page = pages.Models[0];
        using var renderer = new SceneRenderer(Camera);
        using var detector = new PageDetector([page]);
        var placement = PagePlacement.Create(tilt, direction, roll, new Vec3d(x, y, z));
        using var frame = SequenceEvaluation.Frame(renderer, pages.Pictures[0], page, placement, new FrameEffects(blur, noise, gain, JpegQuality: 80), seed, new Point(50, 50));

        var found = Assert.Single(detector.Detect(frame, 1));

        var error = DetectionEvaluation.CornerError(EvaluationScenes.Corners(Camera, page, placement), found.Corners);
        Assert.True(error <= 5, $"corners {error:F1} px off");
    }

    private static string BoatPage()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var path = Path.Combine(folder.FullName, "content", "books", "book2", "pages", "book2-3-boat.jpg");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("the boat page is not in any folder above the tests");
    }
}
