using Quillet.Platform.Camera;
using Quillet.Vision.Evaluation;
namespace Quillet.Vision.Tests;

public class VisionCamerasTests
{
    [Fact]
    public void The_virtual_camera_films_again_after_it_was_closed_and_opened_again()
    {
        var cameras = new VisionCameras();
        using (var page = PageArt.Page(1001))
        {
            cameras.AddVirtual(page);
        }

        var sizes = new List<(int, int)>();
        for (var opening = 0; opening < 2; opening++)
        {
            using var stream = cameras.Open(VisionCameras.VirtualName, 320, 240);
            stream.Play();
            // It films on a thread of its own: the first picture comes when that thread has rendered it.
            CameraFrame? frame = null;
            Assert.True(SpinWait.SpinUntil(() => (frame = stream.TakeLatest()) != null, TimeSpan.FromSeconds(30)), "no picture was filmed");
            sizes.Add((frame!.Width, frame.Height));
            Assert.Contains(frame.Pixels, b => b != 0);
        }

        Assert.Equal([(320, 240), (320, 240)], sizes);
    }
}
