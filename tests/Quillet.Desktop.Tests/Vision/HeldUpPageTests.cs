using OpenCvSharp;
using Quillet.Desktop.Tests.Support;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Desktop.Tests.Vision;

/// <summary>A sample page held up across the room, as one of the held-up sequences held it.</summary>
public sealed class HeldUpPageTests
{
    [Fact]
    public void A_giant_outline_of_another_page_over_the_one_held_up_is_not_tracked_beside_it()
    {
        Cv2.SetNumThreads(1);
        using var pages = PageSet.Load(Repository.Content("pages"));
        var camera = new CameraModel(640, 480);
        var page = pages.Names.ToList().IndexOf("page14");
        // In this frame a few of page14's matches also fit page20, with corners far outside the frame and its centre off page14.
        var placement = PagePlacement.Create(12.095526017758774, 219.00700923940494, 171.44256929468483, new Vec3d(-0.5133289135399904, -0.3194634807123755, 1.2041848995978155));
        var effects = new FrameEffects(Blur: 0.41169873718717076, Noise: 5.835246909333042, Gain: 0.893544330770869, JpegQuality: 80);
        using var renderer = new SceneRenderer(camera);
        using var frame = SequenceEvaluation.Frame(renderer, pages.Pictures[page], pages.Models[page], placement, effects, 187114280, new Point(104, 185));
        using var tracker = new PageTracker(pages.Models);

        var reported = Enumerable.Range(0, 3).SelectMany(_ => tracker.Step(frame)).Select(t => pages.Names[t.Page]).ToList();

        Assert.Contains("page14", reported);
        Assert.All(reported, name => Assert.Equal("page14", name));
    }
}
