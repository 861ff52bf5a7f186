/*
 * Runs the camera code on scripted streams instead of a device. Two tests give DeviceCameras a
 * ScriptedCameras backend through Use and watch its streams by way of a CameraTexture or an
 * ArSession, while the third checks the byte count of a bare CameraFrame.
 */
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;

namespace Quillet.Platform.Tests.Camera;

public class CameraTests
{
    [Fact]
    public void A_texture_reports_the_requested_size_until_pictures_arrive_then_the_cameras_own()
    {
        var cameras = new DeviceCameras();
        var backend = new ScriptedCameras();
        var stream = backend.Add("back", width: 1280, height: 720);
        stream.IsVerticallyMirrored = true;
        stream.RotationAngle = 90;
        cameras.Use(backend);

        var texture = new CameraTexture(cameras, "back", 1080, 1920);
        Assert.Equal((1080, 1920), (texture.Width, texture.Height));
        // Sent before Play, so the texture hides it at first; once playing, it gives this picture
        // without another Show, and its size turns from the requested 1080 × 1920 to 1280 × 720.
        stream.Show(new CameraFrame(1280, 720, 1, new byte[1280 * 720], 1));
        Assert.Null(texture.CurrentFrame);

        texture.Play();
        Assert.Equal((1280, 720), (texture.Width, texture.Height));
        Assert.True(texture.VideoVerticallyMirrored);
        Assert.Equal(90, texture.VideoRotationAngle);
        Assert.NotNull(texture.CurrentFrame);
    }

    [Fact]
    public void A_session_opens_the_first_back_facing_camera_and_stops_it_when_deactivated()
    {
        var world = HeadlessWorld.Create().World;
        var backend = new ScriptedCameras();
        backend.Add("selfie", isFrontFacing: true);
        var back = backend.Add("rear");
        backend.Add("rear wide");
        world.Service<DeviceCameras>().Use(backend);
        var session = new SceneNode("AR Session").AddComponent<ArSession>();

        world.Load(session.Node);
        Assert.Equal(["selfie", "rear", "rear wide"], world.Service<DeviceCameras>().Devices.Select(d => d.Name));
        Assert.Equal("rear", session.Camera!.DeviceName);
        Assert.True(back.IsPlaying);

        session.Node.SetActive(false);
        Assert.False(back.IsPlaying);
    }

    [Theory]
    [InlineData(0, 1, 5)]
    [InlineData(2, 3, 3)]
    public void Frames_must_hold_exactly_their_pixels(int width, int channels, int bytes)
    {
        // The height is 1, so the second case needs 2 × 1 × 3 = 6 bytes and gets 3, while the
        // first has no pixels yet brings 5 bytes.
        Assert.ThrowsAny<ArgumentException>(() => new CameraFrame(width, 1, channels, new byte[bytes], 0));
    }
}
