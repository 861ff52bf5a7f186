/*
 * Runs PhoneCamera in a headless world against scripted cameras instead of real devices. The
 * constructor registers the scripted cameras for each test, the test then adds the cameras it
 * needs, and Start builds and steps the scene. Adding comes first because the component chooses
 * its camera during those steps, after which the tests read its camera, picture transform, fitter
 * and log.
 */
using System.Numerics;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;

namespace Quillet.App.Tests.Camera;

public sealed class PhoneCameraTests
{
    private readonly HeadlessWorld headless = HeadlessWorld.Create();
    private readonly ScriptedCameras cameras = new();

    public PhoneCameraTests() => headless.World.Service<DeviceCameras>().Use(cameras);

    [Theory]
    [InlineData("selfie:front rear:back", "rear")]
    [InlineData("rear:back wide:back", "rear")]
    public void The_first_back_facing_camera_is_shown(string listed, string used)
    {
        // An entry is name:facing, in listing order. A facing other than "front" counts as back,
        // so "rear:back wide:back" lists two candidates and the first must win.
        foreach (var entry in listed.Split(' '))
        {
            var parts = entry.Split(':');
            cameras.Add(parts[0], isFrontFacing: parts[1] == "front");
        }

        var backdrop = Start();

        Assert.Equal(used, backdrop.Camera!.DeviceName);
        Assert.True(backdrop.Camera.IsPlaying);
    }

    /// <summary>
    /// The picture turns against the reported angle, so 90 becomes -90, and vertical mirroring is
    /// undone by a Y scale of -1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false, 0, 1, 0)]
    [InlineData(640, 480, true, 90, -1, -90)]
    [InlineData(480, 640, false, 270, 1, -270)]
    public void The_picture_keeps_the_cameras_aspect_and_is_turned_and_flipped_upright(int width, int height, bool mirrored, int rotation, float scaleY, float turnDegrees)
    {
        var stream = cameras.Add("rear", width: width, height: height);
        stream.IsVerticallyMirrored = mirrored;
        stream.RotationAngle = rotation;
        stream.Show(new CameraFrame(width, height, 1, new byte[width * height], 1));

        var backdrop = Start();

        Assert.Equal(width / (float)height, backdrop.fit!.AspectRatio, 4);
        var picture = backdrop.Background!.Node;
        Assert.Equal(new Vector3(1, scaleY, 1), picture.LocalScale);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180);
        // A quaternion and its negative are the same rotation, so the sign is dropped: -270 and
        // +90 degrees give a dot product of -1 yet look identical.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, picture.LocalRotation)) > 0.9999f);
    }

    [Theory]
    [InlineData(false, "No Camera")]
    [InlineData(true, "Unable to find back camera")]
    public void Without_a_back_camera_it_says_so_and_shows_nothing(bool frontOnly, string line)
    {
        if (frontOnly)
        {
            cameras.Add("selfie", isFrontFacing: true);
        }

        // Capture begins before Start so that lines logged while the component starts are caught.
        using var log = LogCapture.Begin();
        var backdrop = Start();

        Assert.Null(backdrop.Camera);
        Assert.Contains(line, log.Infos);
    }

    [Fact]
    public void Destroying_the_backdrop_lets_go_of_the_camera_so_its_device_stops()
    {
        var stream = cameras.Add("rear");
        Start();
        Assert.True(stream.IsPlaying);

        headless.World.Unload();

        Assert.False(stream.IsPlaying);
    }

    private PhoneCamera Start()
    {
        var node = new SceneNode("Backdrop");
        UIRect.Of(node);
        var picture = node.AddChild("Picture");
        var backdrop = node.AddComponent(new PhoneCamera
        {
            Background = picture.AddComponent(new RawImage()),
            fit = picture.AddComponent(new AspectRatioFitter()),
        });
        headless.World.Load(node);
        headless.World.Step();
        headless.World.Step();
        return backdrop;
    }
}
