/*
 * Drives VisionRecogniser in three ways: through an ImageTracker in a stepped world with a virtual
 * camera, from a worker thread that goes on after the recogniser is disposed, and with rendered HD
 * frames. Each test first writes its page pictures to a temporary folder, because targets are
 * loaded from picture files. xUnit makes a new instance for each test, so the folder belongs to
 * that test alone and Dispose deletes it. The world test counts no frames: StepUntil steps until a
 * condition holds or its time runs out.
 */
using System.Numerics;
using OpenCvSharp;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Timing;
using Quillet.Vision.Evaluation;
using Quillet.Vision;

namespace Quillet.Vision.Tests;

public sealed class RecogniserTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillet-pages").FullName;

    [Fact]
    public void A_tracker_on_the_virtual_camera_loads_the_pages_then_finds_the_filmed_one_and_puts_its_pose_on_its_node()
    {
        for (var i = 0; i < 3; i++)
        {
            using var page = PageArt.Page(1000 + i);
            Cv2.ImWrite(Path.Combine(folder, $"page{i + 1}.jpg"), page);
        }

        // Has a picture's name but no picture in it: its target must report a failed load without
        // keeping the other three from loading.
        File.WriteAllText(Path.Combine(folder, "page9.jpg"), "not a picture");
        var world = HeadlessWorld.Create().World;
        // The camera films in real time beside a world stepped as fast as it goes, so its pictures keep real time:
        // the world's clock would space them by however many frames the test stepped meanwhile.
        var cameras = new VisionCameras { Clock = new RealClock() };
        using (var filmed = Cv2.ImRead(Path.Combine(folder, "page2.jpg")))
        {
            cameras.AddVirtual(filmed);
        }

        world.Service<DeviceCameras>().Use(cameras);
        using var recogniser = new VisionRecogniser();
        var root = new SceneNode("Scene");
        var session = root.AddChild("AR Session").AddComponent<ArSession>();
        var tracker = root.AddChild("Image Tracker").AddComponent(new ImageTracker { Session = session, Recogniser = recogniser });
        var loaded = new List<string>();
        var controllers = TargetDatabase.FromFolder(folder).Targets.Select(target =>
        {
            var controller = root.AddChild(target.Name).AddComponent(new ImageTargetController { Definition = target, Tracker = tracker });
            // Attached before world.Load so that no result is missed. An entry such as "page1 True
            // True" gives the name, whether it loaded, and whether the handler ran on the main
            // thread.
            controller.TargetLoaded += (t, ok) => loaded.Add($"{t.Name} {ok} {world.IsMainThread}");
            return controller;
        }).ToList();
        // Must be the page that the camera films, so this index relies on the targets coming in
        // name order.
        var page2 = controllers[1];
        var foundOnMainThread = false;
        page2.Found += () => foundOnMainThread = world.IsMainThread;
        world.Load(root);
        // Lies flat, 0.02 to the side and 0.45 ahead, which LiesFlatAhead expects as (0.02, 0,
        // -0.45) in scene axes.
        cameras.Virtual!.Placement = PagePlacement.Create(0, 0, 0, new Vec3d(0.02, 0, 0.45));

        // The camera may have filmed the page at rest, tilted, before it was laid flat: the tracker then finds it
        // there and follows it, so the pose is judged once it has caught up.
        Assert.True(StepUntil(world, () => page2.IsTracked && LiesFlatAhead(page2)), $"{page2.Node.LocalPosition}, normal {Normal(page2)}");
        Assert.Equal(["page1 True True", "page2 True True", "page3 True True", "page9 False True"], loaded);
        Assert.Equal(new Vector2(0.2f, 0.15f), page2.Size);
        Assert.True(foundOnMainThread);
        Assert.All(controllers.Where(c => c != page2), c => Assert.False(c.IsTracked));

        // Takes the page out of the picture, after which the tracker has to let go of it.
        cameras.Virtual.Placement = null;
        Assert.True(StepUntil(world, () => !page2.IsTracked));
    }

    [Fact]
    public async Task Disposing_while_frames_are_recognised_on_another_thread_waits_for_the_frame_and_later_frames_see_no_pages()
    {
        using (var page = PageArt.Page(1001))
        {
            Cv2.ImWrite(Path.Combine(folder, "page1.jpg"), page);
        }

        // Has no using, because the disposal in the middle of the worker's loop is what the test
        // is about.
        var recogniser = new VisionRecogniser();
        recogniser.Load([new TargetDefinition("page1", Path.Combine(folder, "page1.jpg"), new Vector2(0.2f, 0.15f))]);
        using var picture = Cv2.ImRead(Path.Combine(folder, "page1.jpg"));
        using var camera = new VirtualCamera(picture);
        camera.Play();
        CameraFrame? taken = null;
        Assert.True(SpinWait.SpinUntil(() => (taken = camera.TakeLatest()) != null, TimeSpan.FromSeconds(30)));
        var frame = taken!;
        var recognised = 0;
        // Only the worker touches this list until it has been awaited, so it needs no lock.
        var afterDisposal = new List<int>();
        using var disposed = new ManualResetEventSlim();
        // Frames keep going until well after the disposal, as a tracker's thread-pool work does.
        var worker = Task.Run(() =>
        {
            while (!disposed.IsSet || afterDisposal.Count < 20)
            {
                // Read before Process: the event is set only once Dispose has returned, so true
                // means that the frame began after the disposal was complete. A frame overtaken by
                // the disposal is counted with the earlier ones.
                var wasDisposed = disposed.IsSet;
                var sightings = recogniser.Process(frame);
                if (wasDisposed)
                {
                    afterDisposal.Add(sightings.Count);
                }
                else
                {
                    Interlocked.Increment(ref recognised);
                }
            }
        });
        // Three finished frames show that the worker is busy before the disposal. Should it fail
        // instead, IsCompleted ends the wait at once and the await below throws the worker's own
        // exception.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref recognised) >= 3 || worker.IsCompleted, TimeSpan.FromSeconds(30)));

        recogniser.Dispose();
        disposed.Set();

        await worker.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(afterDisposal, count => Assert.Equal(0, count));
    }

    [Theory]
    [InlineData(1920, 1080, 0.03)]
    [InlineData(1920, 1080, 0.3)]
    [InlineData(1280, 720, 0.04)]
    public void An_HD_frame_is_analysed_smaller_but_its_corners_come_back_in_its_own_pixels(int width, int height, double areaShare)
    {
        using var picture = PageArt.Page(1003);
        Cv2.ImWrite(Path.Combine(folder, "page1.jpg"), picture);
        using var recogniser = new VisionRecogniser();
        recogniser.Load([new TargetDefinition("page1", Path.Combine(folder, "page1.jpg"), new Vector2(0.2f, 0.15f))]);
        // Serves to place the page and to work out its true corners; the recogniser loads the page
        // for itself.
        using var model = PageModel.Load("page1", Path.Combine(folder, "page1.jpg"), 0.2f);
        var camera = new CameraModel(width, height);
        var placement = EvaluationScenes.PlaceByArea(camera, model, 25, 40, 15, areaShare, new Random(3));
        using var renderer = new SceneRenderer(camera);
        using var rendered = renderer.Render([(picture, 0.2, placement)], new FrameEffects(Blur: 0.6, Noise: 3), 4, new Point(64, 64));
        var pixels = new byte[width * height * 3];
        rendered.AsSpan<byte>().CopyTo(pixels);

        IReadOnlyList<PageSighting> seen = [];
        // A page may need several frames before it is reported, so the same pixels go in again
        // under a rising sequence number and time, at most ConfirmAfter times.
        for (var sequence = 1; sequence <= PageTracker.ConfirmAfter && seen.Count == 0; sequence++)
        {
            seen = recogniser.Process(new CameraFrame(width, height, 3, pixels, sequence, sequence / 30.0) { FieldOfViewDegrees = camera.FieldOfViewDegrees });
        }

        var sighting = Assert.Single(seen);
        var truth = EvaluationScenes.Corners(camera, model, placement);
        var error = DetectionEvaluation.CornerError(truth, [.. sighting.Corners.Select(c => new Point2f(c.X, c.Y))]);
        // Corners left in the smaller picture's pixels would fail by far: at half size, for
        // instance, (1200, 600) would come back as (600, 300), some 670 px off.
        Assert.True(error < 3, $"corners {error:F2} px off in a {width}x{height} frame");
    }

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Allows 5 mm of distance and about 2.6 degrees between the normal and +Z, the direction back
    /// to the camera.
    /// </summary>
    private static bool LiesFlatAhead(ImageTargetController page) =>
        Vector3.Distance(new Vector3(0.02f, 0, -0.45f), page.Node.LocalPosition) < 0.005 && Normal(page).Z > 0.999;

    private static Vector3 Normal(ImageTargetController page) => Vector3.Transform(Vector3.UnitY, page.Node.LocalRotation);

    /// <summary>
    /// Steps the world on the calling thread, with a short sleep so that the camera and thread-pool
    /// work can get on. The condition is evaluated once more at the end, so the result tells the
    /// state on return even when the 20 seconds ran out.
    /// </summary>
    private static bool StepUntil(World world, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            world.Step();
            Thread.Sleep(2);
        }

        return condition();
    }
}
