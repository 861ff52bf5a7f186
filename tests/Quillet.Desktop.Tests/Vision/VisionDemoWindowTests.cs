using OpenCvSharp;
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests.Vision;

/// <summary>The demo window, run for real (on a virtual display when there is no other), judged by its screenshot.</summary>
public sealed class VisionDemoWindowTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quillet-demo").FullName;

    [Fact]
    public async Task The_demo_outlines_the_page_the_virtual_camera_films()
    {
        var shot = Path.Combine(work, "demo.png");
        var result = await QuilletProcess.RunWindowAsync(
            Path.Combine(work, "home"), "vision-demo", "--targets", Repository.Content("pages"), "--screenshot", shot, "--after", "2.5");

        Assert.True(File.Exists(shot), result.Error);
        using var picture = Cv2.ImRead(shot);
        using var outline = new Mat();
        // The outline is drawn in exactly this green (blue-green-red 47, 158, 0); a page of noisy,
        // compressed colours hardly holds a pixel of it.
        Cv2.InRange(picture, new Scalar(45, 156, 0), new Scalar(49, 160, 2), outline);
        Assert.True(Cv2.CountNonZero(outline) > 800, "no page outline in the screenshot");
    }

    public void Dispose() => Directory.Delete(work, true);
}
