/*
 * Checks that a page found by the tracker and the same page drawn through the 3D camera land on
 * the same screen pixels. A synthetic camera picture is rendered from a known placement and fed to
 * VisionRecogniser until it reports a sighting, whose pose then carries the page's corners into
 * camera space. ArProjection takes those corners to the screen by two routes, Project and the clip
 * matrix. Project is held against the tracker's own corners, and the matrix against Project.
 */
using System.Numerics;
using OpenCvSharp;
using Quillet.Desktop.Ar;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.UI;
using Quillet.Vision;

namespace Quillet.Desktop.Tests.Ar;

public sealed class ArProjectionTests
{
    /// <summary>Pictures fitted into a portrait window, a landscape one, and a cropped, offset one.</summary>
    public static TheoryData<int, int, float, float, float, float, int, int> Fits => new()
    {
        { 640, 480, -370, 0, 1280, 960, 540, 960 },
        { 480, 640, -90, 0, 720, 960, 540, 960 },
        { 640, 480, 0, 60, 1280, 960, 1280, 1080 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_3D_camera_puts_the_recognised_page_corners_on_the_trackers_within_a_pixel(int width, int height, float x, float y, float w, float h, int screenWidth, int screenHeight)
    {
        using var page = Cv2.ImRead(Repository.Content("pages", "page01.jpg"));
        var lens = new CameraModel(width, height);
        using var renderer = new SceneRenderer(lens);
        var placement = PagePlacement.Create(25, 30, 10, new Vec3d(0.01, -0.01, 0.42));
        using var recogniser = new VisionRecogniser();
        var load = Assert.Single(recogniser.Load([new TargetDefinition("page01", Repository.Content("pages", "page01.jpg"), new Vector2(0.2f, 0))]));
        PageSighting? sighting = null;
        // Up to 30 pictures are tried, a thirtieth of a second apart; the first sighting ends the
        // loop, and none at all fails the NotNull check below.
        for (var frame = 1; frame <= 30 && sighting == null; frame++)
        {
            using var picture = renderer.Render([(page, 0.2, placement)], new FrameEffects(Blur: 0.6, Noise: 3, JpegQuality: 85), frame);
            var pixels = new byte[width * height * 3];
            picture.AsSpan<byte>().CopyTo(pixels);
            sighting = recogniser.Process(new CameraFrame(width, height, 3, pixels, frame, frame / 30.0) { FieldOfViewDegrees = lens.FieldOfViewDegrees }).SingleOrDefault();
        }

        Assert.NotNull(sighting);
        var projection = new ArProjection(width, height, lens.FieldOfViewDegrees, new ScreenRect(x, y, w, h), screenWidth, screenHeight);
        // System.Numerics multiplies row vectors, so the left factor acts first: turn about the
        // page's centre, then move. Swapped, the position itself would be turned.
        var toCamera = Matrix4x4.CreateFromQuaternion(sighting.Pose.Rotation) * Matrix4x4.CreateTranslation(sighting.Pose.Position);
        var half = load.Size / 2;
        // The page lies in the plane Y = 0. The order must be that of sighting.Corners, because
        // the loop pairs the two by index.
        Vector3[] corners = [new(-half.X, 0, -half.Y), new(half.X, 0, -half.Y), new(half.X, 0, half.Y), new(-half.X, 0, half.Y)];
        var clip = projection.ClipFromCamera();
        for (var i = 0; i < 4; i++)
        {
            var inCamera = Vector3.Transform(corners[i], toCamera);
            var drawn = projection.Project(inCamera);
            Assert.True(Vector2.Distance(projection.ToScreen(sighting.Corners[i]), drawn) < 1, $"corner {i} is drawn {Vector2.Distance(projection.ToScreen(sighting.Corners[i]), drawn):F2} px off");

            // What the GPU does with the clip matrix (column vectors) lands on the same pixel.
            var c = new Vector4(
                (clip.M11 * inCamera.X) + (clip.M12 * inCamera.Y) + (clip.M13 * inCamera.Z) + clip.M14,
                (clip.M21 * inCamera.X) + (clip.M22 * inCamera.Y) + (clip.M23 * inCamera.Z) + clip.M24,
                0,
                (clip.M41 * inCamera.X) + (clip.M42 * inCamera.Y) + (clip.M43 * inCamera.Z) + clip.M44);
            // Clip space runs from -1 to 1 with Y up, the screen from 0 with Y down: on a 540
            // pixel wide window x = 0 becomes 270, and y = 1 becomes the top, 0.
            var onScreen = new Vector2(((c.X / c.W) + 1) / 2 * screenWidth, (1 - (c.Y / c.W)) / 2 * screenHeight);
            Assert.True(Vector2.Distance(onScreen, drawn) < 0.01f);
        }
    }
}
