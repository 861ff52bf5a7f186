/*
 * Checks how ImageTracker loads pages and turns a recogniser's sightings into loaded, found, lost
 * and unloaded events and poses on the page nodes. With ScriptedRecogniser a test shows or hides
 * pages, then steps ArFixture and compares the events of those frames. The two recognisers at the
 * end set RunsInline to false and are called off the main thread, so their tests supply camera
 * pictures and use StepUntilReal to give the pool real time.
 */
using System.Numerics;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;

namespace Quillet.Platform.Tests.Ar;

public class ImageTrackerTests
{
    [Fact]
    public void Starting_loads_every_page_with_ids_names_and_sizes_and_reports_failures()
    {
        var recogniser = new ScriptedRecogniser();
        // Set before the fixture is built, because building it already loads the scene with the
        // tracker in it.
        recogniser.FailLoading("owl");
        var ar = new ArFixture(recogniser, "fox", "owl");

        // Step returns what was raised during its frames, so loads are reported in the first frame
        // and not while the scene is being built.
        Assert.Equal(["loaded fox True main=True", "loaded owl False main=True"], ar.Step());
        // A page that failed to load still gets a target with an id of its own.
        Assert.NotEqual(ar["fox"].Target!.RuntimeId, ar["owl"].Target!.RuntimeId);
        Assert.Equal("fox", ar["fox"].Target!.Name);
        Assert.Equal(new Vector2(0.2f, 0.15f), ar["fox"].Size);
        Assert.Equal(["fox", "owl"], recogniser.Loaded);
    }

    [Fact]
    public void A_shown_page_is_found_once_carries_its_pose_and_is_lost_once_when_hidden()
    {
        var recogniser = new ScriptedRecogniser();
        var ar = new ArFixture(recogniser, "fox");
        ar.Step();
        var pose = new PagePose(new Vector3(0.1f, 0, -0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f));

        recogniser.Show("fox", pose);
        // The page is seen in all five frames but announced in the first alone; the same holds for
        // the loss below.
        Assert.Equal(["found fox"], ar.Step(5));
        Assert.Equal(pose.Position, ar["fox"].Node.LocalPosition);
        Assert.Equal(pose.Rotation, ar["fox"].Node.LocalRotation);
        Assert.True(ar["fox"].IsTracked);

        recogniser.Hide("fox");
        Assert.Equal(["lost fox"], ar.Step(5));
        Assert.False(ar["fox"].IsTracked);
    }

    [Fact]
    public void Switching_pages_in_one_frame_tells_the_loss_before_the_find()
    {
        var recogniser = new ScriptedRecogniser();
        var ar = new ArFixture(recogniser, "fox", "owl");
        ar.Step();
        recogniser.Show("fox");
        ar.Step();

        recogniser.Hide("fox");
        recogniser.Show("owl");
        // Both changes fall into one frame. If the find came first, a listener's clean-up for fox
        // could wipe out what it had just set up for owl.
        Assert.Equal(["lost fox", "found owl"], ar.Step());
    }

    [Fact]
    public void Stopping_the_session_loses_pages_but_keeps_them_loaded()
    {
        var recogniser = new ScriptedRecogniser();
        var ar = new ArFixture(recogniser, "fox");
        ar.Step();
        recogniser.Show("fox");
        ar.Step();

        ar.Session.Node.SetActive(false);
        Assert.Equal(["lost fox"], ar.Step(3));
        Assert.True(ar.Tracker.IsLoaded);

        ar.Session.Node.SetActive(true);
        // The recogniser still shows fox, so it is found again, with no second "loaded" line
        // because the pages stayed loaded.
        Assert.Equal(["found fox"], ar.Step());
    }

    [Fact]
    public void Stopping_the_tracker_unloads_in_the_next_frame_and_starting_it_loads_again()
    {
        var recogniser = new ScriptedRecogniser();
        var ar = new ArFixture(recogniser, "fox");
        ar.Step();
        recogniser.Show("fox");
        ar.Step();
        var id = ar["fox"].Target!.RuntimeId;

        ar.Tracker.Node.SetActive(false);
        // Reads the full event list, since an unload raised by SetActive itself would fall outside
        // the next Step and be missed there.
        Assert.DoesNotContain("unloaded fox True", ar.Events);
        Assert.Equal(["lost fox", "unloaded fox True"], ar.Step());

        ar.Tracker.Node.SetActive(true);
        // Loading again takes one frame and finding the page may take the next, hence two.
        Assert.Equal(["loaded fox True main=True", "found fox"], ar.Step(2));
        // The id must outlast an unload and reload, so code that keeps it can still match the
        // page.
        Assert.Equal(id, ar["fox"].Target!.RuntimeId);
    }

    [Fact]
    public void A_slow_recogniser_loads_and_recognises_off_the_main_thread_and_reports_on_it()
    {
        var recogniser = new ThreadRecordingRecogniser();
        var ar = new ArFixture(recogniser, "fox");
        var camera = new ScriptedCameras();
        camera.Add("back").Show(new CameraFrame(4, 4, 1, new byte[16], 1));
        ar.World.Service<DeviceCameras>().Use(camera);
        // The session started with the fixture, before the scripted camera was in use; switching
        // it off and on makes it start again with that camera.
        ar.Session.Node.SetActive(false);
        ar.Session.Node.SetActive(true);

        Assert.True(ar.StepUntilReal(() => ar["fox"].IsTracked));
        Assert.Contains("loaded fox True main=True", ar.Events);
        Assert.Equal("found fox", ar.Events[^1]);
        // The recogniser was created on the thread that steps the world, so that thread's id must
        // be missing from the calls to Load and Process.
        Assert.DoesNotContain(recogniser.MainThreadId, recogniser.CallingThreads);
    }

    [Fact]
    public void A_throwing_subscriber_does_not_keep_other_pages_from_being_told()
    {
        var recogniser = new ScriptedRecogniser();
        var ar = new ArFixture(recogniser, "fox", "owl");
        // Added after the fixture's own handler, so "found fox" is recorded before this one
        // throws.
        ar["fox"].Found += () => throw new InvalidOperationException("boom");
        ar.Step();

        recogniser.Show("fox");
        recogniser.Show("owl");
        Assert.Equal(["found fox", "found owl"], ar.Step());
    }

    [Fact]
    public void A_result_for_a_picture_taken_before_the_tracker_restarted_is_never_applied_over_newer_ones()
    {
        var recogniser = new HeldRecogniser();
        var ar = new ArFixture(recogniser, "fox", "owl");
        var camera = new ScriptedCameras();
        var back = camera.Add("back");
        ar.World.Service<DeviceCameras>().Use(camera);
        back.Show(new CameraFrame(4, 4, 1, new byte[16], 1));
        ar.Session.Node.SetActive(false);
        ar.Session.Node.SetActive(true);
        // Picture 1 must be inside Process, held at its gate, before the restart; otherwise no
        // outdated result would be on its way.
        Assert.True(ar.StepUntilReal(() => recogniser.Started.Contains(1)), "picture 1 was never handed to the recogniser");

        // Picture 1 (fox) is still being recognised when the tracker stops and starts again.
        ar.Tracker.Node.SetActive(false);
        // The tracker unloads in the frame after it is stopped, so this step completes the stop
        // before it starts again.
        ar.Step();
        ar.Tracker.Node.SetActive(true);
        back.Show(new CameraFrame(4, 4, 1, new byte[16], 2));
        // Both gates open together, so the results may finish in either order; fox must be dropped
        // in both cases.
        recogniser.Release(1);
        recogniser.Release(2);

        Assert.True(ar.StepUntilReal(() => ar["owl"].IsTracked), "picture 2 (owl) was never applied");
        // Gives a late result for picture 1 a few more frames in which it would show if it were
        // applied.
        ar.Step(3);
        Assert.DoesNotContain("found fox", ar.Events);
        Assert.False(ar["fox"].IsTracked);
    }

    /// <summary>Sees "fox" in picture 1 and "owl" in every later one, each only once the test releases it.</summary>
    private sealed class HeldRecogniser : IImageRecogniser
    {
        /// <summary>
        /// One gate for each picture, keyed by sequence number and made by whichever of Process and
        /// Release asks first. A gate stays open once set, so releasing a picture before it arrives
        /// also works.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentDictionary<long, ManualResetEventSlim> gates = new();

        public System.Collections.Concurrent.ConcurrentBag<long> Started { get; } = [];

        public bool RunsInline => false;

        public IReadOnlyList<TargetLoad> Load(IReadOnlyList<TargetDefinition> targets) => [.. targets.Select(t => new TargetLoad(true, t.Size))];

        public IReadOnlyList<PageSighting> Process(CameraFrame? frame)
        {
            // Without a picture there is no sequence number to wait on, so nothing is seen.
            if (frame == null)
            {
                return [];
            }

            Started.Add(frame.Sequence);
            // The limit frees the pool thread if the test fails before releasing the picture; the
            // sighting is then returned all the same.
            Gate(frame.Sequence).Wait(TimeSpan.FromSeconds(30));
            // The first argument is the page's index in the loaded list: 0 is fox and 1 is owl, in
            // the order given to ArFixture.
            return [new PageSighting(frame.Sequence == 1 ? 0 : 1, PagePose.Identity, [])];
        }

        public void Release(long sequence) => Gate(sequence).Set();

        /// <summary>
        /// Two threads may both run the factory, but GetOrAdd hands both the one gate that was
        /// stored.
        /// </summary>
        private ManualResetEventSlim Gate(long sequence) => gates.GetOrAdd(sequence, _ => new ManualResetEventSlim());
    }

    /// <summary>Slow in the tracker's eyes: it runs on the pool and sees "fox" in every picture.</summary>
    private sealed class ThreadRecordingRecogniser : IImageRecogniser
    {
        /// <summary>
        /// Read once, when the recogniser is constructed, so it must be created on the test's
        /// thread.
        /// </summary>
        public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

        /// <summary>
        /// Pool threads add to it while the test runs, so it has to be a concurrent collection.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentBag<int> CallingThreads { get; } = [];

        public bool RunsInline => false;

        public IReadOnlyList<TargetLoad> Load(IReadOnlyList<TargetDefinition> targets)
        {
            CallingThreads.Add(Environment.CurrentManagedThreadId);
            return [.. targets.Select(t => new TargetLoad(true, t.Size))];
        }

        public IReadOnlyList<PageSighting> Process(CameraFrame? frame)
        {
            CallingThreads.Add(Environment.CurrentManagedThreadId);
            return frame == null ? [] : [new PageSighting(0, PagePose.Identity, [])];
        }
    }
}
