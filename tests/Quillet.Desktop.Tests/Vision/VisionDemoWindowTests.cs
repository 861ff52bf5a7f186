using OpenCvSharp;
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests.Vision;

/// <summary>The demo window, run for real (on a virtual display when there is no other), judged by its screenshot.</summary>
public sealed class VisionDemoWindowTests : IDisposable
{
    // The virtual camera films 4:3 pictures; the demo fits them to the window, centred.
    private const double CameraAspect = 4.0 / 3;

    private readonly string work = Directory.CreateTempSubdirectory("quillet-demo").FullName;

    [Fact]
    public async Task The_demo_outlines_the_page_the_virtual_camera_films()
    {
        // Loading the pages and the first recognitions take longer on a busy machine: a screenshot
        // without the outline is taken again after a longer run, up to a generous bound.
        var (picture, outline) = await Screenshot("2.5");
        foreach (var seconds in new[] { "8", "20" })
        {
            if (outline != null)
            {
                break;
            }

            picture.Dispose();
            (picture, outline) = await Screenshot(seconds);
        }

        using var shown = picture;
        Assert.True(outline != null, "no page outline in the screenshot");

        // The filmed page lies near the middle of the camera picture and spans a good part of it,
        // whatever size the window came up at.
        var pictureWidth = Math.Min(shown.Width, shown.Height * CameraAspect);
        var bounds = Cv2.BoundingRect(outline);
        var centre = new Point2d(bounds.X + (bounds.Width / 2.0), bounds.Y + (bounds.Height / 2.0));
        var offset = Math.Max(Math.Abs(centre.X - (shown.Width / 2.0)), Math.Abs(centre.Y - (shown.Height / 2.0))) / pictureWidth;
        Assert.True(offset < 0.15, $"the outline's centre {centre} is far from the middle of the {shown.Width}x{shown.Height} window");
        Assert.InRange(bounds.Width / pictureWidth, 0.2, 0.8);
    }

    public void Dispose() => Directory.Delete(work, true);

    private async Task<(Mat Picture, Point[]? Outline)> Screenshot(string afterSeconds)
    {
        var shot = Path.Combine(work, $"demo-{afterSeconds}.png");
        var result = await QuilletProcess.RunWindowAsync(
            Path.Combine(work, "home"), "vision-demo", "--targets", Repository.Content("pages"), "--screenshot", shot, "--after", afterSeconds);
        Assert.True(File.Exists(shot), result.Error);
        var picture = Cv2.ImRead(shot);
        return (picture, PageOutline.Find(picture));
    }
}
