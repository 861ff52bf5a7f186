/*
 * Opens virtual and picture-file cameras through VisionCameras and checks the pictures they
 * deliver: that a closed camera can be opened again, and that capture times come from the supplied
 * clock. Both tests register a page, open a stream by name and wait in FirstPicture for the
 * camera's thread.
 */
using OpenCvSharp;
using Quillet.Platform.Camera;
using Quillet.Platform.Timing;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

public class VisionCamerasTests
{
    [Fact]
    public void The_virtual_camera_films_again_after_it_was_closed_and_opened_again()
    {
        var cameras = new VisionCameras { Clock = new ManualClock() };
        // The page is disposed before the camera is opened, so filming must not depend on this
        // Mat.
        using (var page = PageArt.Page(1001))
        {
            cameras.AddVirtual(page);
        }

        var sizes = new List<(int, int)>();
        for (var opening = 0; opening < 2; opening++)
        {
            // Disposed at the end of each pass, so the second opening follows a close.
            using var stream = cameras.Open(VisionCameras.VirtualName, 320, 240);
            var frame = FirstPicture(stream);
            sizes.Add((frame.Width, frame.Height));
            // An all-zero picture of the right size would otherwise pass.
            Assert.Contains(frame.Pixels, b => b != 0);
        }

        Assert.Equal([(320, 240), (320, 240)], sizes);
    }

    [Theory]
    [InlineData("virtual")]
    [InlineData("picture file")]
    public void Every_camera_stamps_its_pictures_with_the_clock_it_was_given(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("quillet-camera-clock-").FullName;
        try
        {
            var clock = new ManualClock();
            for (var i = 0; i < 90; i++)
            {
                clock.NextFrame();
            }

            var cameras = new VisionCameras { Clock = clock };
            var name = VisionCameras.VirtualName;
            using (var page = PageArt.Page(1002))
            {
                if (kind == "virtual")
                {
                    cameras.AddVirtual(page);
                }
                else
                {
                    // A file camera is opened by its path, so the path replaces the virtual name.
                    name = Path.Combine(folder, "page.png");
                    Cv2.ImWrite(name, page);
                    cameras.AddFile(name);
                }
            }

            using var stream = cameras.Open(name, 320, 240);

            // The clock stands still at frame 90 while the camera's thread films, so every picture says 1.5 s.
            Assert.Equal(1.5, FirstPicture(stream).CaptureSeconds, 9);
        }
        finally
        {
            // The stream is declared inside the try block, so it is closed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    // Each camera films on a thread of its own: the first picture comes when that thread has made it.
    private static CameraFrame FirstPicture(ICameraStream stream)
    {
        stream.Play();
        CameraFrame? frame = null;
        // TakeLatest gives null until a picture is ready, so it is polled for up to 60 seconds;
        // the lambda keeps the picture that ended the wait.
        Assert.True(SpinWait.SpinUntil(() => (frame = stream.TakeLatest()) != null, TimeSpan.FromSeconds(60)), "no picture was filmed");
        return frame!;
    }
}
