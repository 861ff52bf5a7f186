/*
 * Checks how a world finds, replaces and disposes its services. Services are looked up by type,
 * can be added as ready instances or as factories that run on first request, and are disposed when
 * replaced or when the world unloads. The nested classes record steps and disposal, or film on a
 * real thread, so that the tests can see what the world did to them.
 */
using Quillet.Platform.Ads;
using Quillet.Platform.Camera;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Net;
using Quillet.Platform.Rendering;
using Quillet.Platform.Timing;

namespace Quillet.Platform.Tests.Core;

public sealed class ServicesTests
{
    [Fact]
    public void A_service_nobody_registered_is_refused_by_name_instead_of_made_up()
    {
        // Built directly instead of through HeadlessWorld, so no BundleCache or Reachability has
        // been registered.
        var world = new World(new ManualClock(), new NullRenderer(), new ScriptedInput());

        var refused = Assert.Throws<InvalidOperationException>(world.Service<BundleCache>);
        Assert.Contains(nameof(BundleCache), refused.Message);
        Assert.Throws<InvalidOperationException>(world.Service<Reachability>);
    }

    [Fact]
    public void A_service_registered_over_another_stops_the_old_one_stepping_and_disposes_it()
    {
        var world = HeadlessWorld.Create().World;
        var (first, second) = (new Counting(), new Counting());
        world.AddService(first);
        world.Step();

        world.AddService(second);
        world.Step();

        // Two steps ran in all: the first reached only the old service and the second only its
        // replacement.
        Assert.Equal((1, true), (first.Steps, first.Disposed));
        Assert.Equal((1, false), (second.Steps, second.Disposed));
        Assert.Same(second, world.Service<Counting>());
    }

    [Fact]
    public void Unloading_disposes_every_service_the_last_built_first()
    {
        var world = HeadlessWorld.Create().World;
        var disposed = new List<string>();
        world.AddService(new Named("cameras", disposed));
        // Only a factory is registered here; the Later instance does not exist until it is asked
        // for.
        world.Services.Add(() => new Later("recogniser", disposed));
        world.AddService(new Other("ads", disposed));
        // Builds the recogniser after ads was added, which makes it the newest service although
        // its factory was registered earlier.
        _ = world.Service<Later>();

        world.Unload();

        // The order reverses building, not registering: cameras, ads, recogniser were built in
        // that order.
        Assert.Equal(["recogniser", "ads", "cameras"], disposed);
        Assert.Throws<InvalidOperationException>(world.Service<Named>);
    }

    [Fact]
    public void No_thread_a_service_started_outlives_the_world()
    {
        var headless = HeadlessWorld.Create();
        var world = headless.World;
        var ads = world.Service<AdNetwork>();
        var backend = new ScriptedCameras();
        backend.Add("rear");
        var filming = new FilmingBackend(backend);
        world.AddService(new DeviceCameras(filming));
        using var texture = new CameraTexture(world.Service<DeviceCameras>(), "rear", 640, 480);
        texture.Play();
        // Both threads must be seen running first, or the checks after Unload could pass with
        // nothing ever started.
        Assert.True(ads.Events.IsRunning && filming.Thread!.IsAlive);

        // The texture is still undisposed here, because its using ends with the method, so the
        // camera thread has to be ended by Unload itself.
        world.Unload();

        Assert.False(ads.Events.IsRunning, "the ad network's event thread is still running");
        Assert.False(filming.Thread.IsAlive, "the camera's thread is still running");
    }

    private sealed class Counting : IFrameSystem, IDisposable
    {
        public int Steps { get; private set; }

        public bool Disposed { get; private set; }

        public FramePhase Phase => FramePhase.Late;

        public void Step(World world) => Steps++;

        public void Dispose() => Disposed = true;
    }

    private class Named(string name, List<string> disposed) : IDisposable
    {
        public void Dispose() => disposed.Add(name);
    }

    /// <summary>
    /// A separate type, and so a separate service: adding one of these does not replace another
    /// that derives from Named.
    /// </summary>
    private sealed class Later(string name, List<string> disposed) : Named(name, disposed);

    private sealed class Other(string name, List<string> disposed) : Named(name, disposed);

    /// <summary>A camera that films on a thread of its own until it is disposed, as a webcam's reader does.</summary>
    private sealed class FilmingBackend(ICameraBackend inner) : ICameraBackend
    {
        public Thread? Thread { get; private set; }

        public IReadOnlyList<CameraDevice> Devices => inner.Devices;

        public ICameraStream Open(string name, int requestedWidth, int requestedHeight)
        {
            var stream = new FilmingStream(inner.Open(name, requestedWidth, requestedHeight));
            // Keeps the thread of the latest stream, so that a test can check it after the stream
            // is gone.
            Thread = stream.Thread;
            return stream;
        }
    }

    private sealed class FilmingStream : ICameraStream
    {
        private readonly ICameraStream inner;
        private readonly ManualResetEventSlim stopping = new();

        public FilmingStream(ICameraStream inner)
        {
            this.inner = inner;
            // The thread only waits for the stop signal. As a background thread it cannot keep the
            // test process alive if the stream is never disposed.
            Thread = new Thread(() => stopping.Wait()) { IsBackground = true, Name = "test camera" };
            Thread.Start();
        }

        public Thread Thread { get; }

        public int Width => inner.Width;

        public int Height => inner.Height;

        public bool IsVerticallyMirrored => inner.IsVerticallyMirrored;

        public int RotationAngle => inner.RotationAngle;

        public CameraFrame? TakeLatest() => inner.TakeLatest();

        public void Play() => inner.Play();

        public void Stop() => inner.Stop();

        public void Dispose()
        {
            // The order matters: signal, wait for the thread to end, and only then dispose the
            // event it was waiting on. Because of the Join, the thread is no longer alive when
            // Dispose returns.
            stopping.Set();
            Thread.Join();
            stopping.Dispose();
            inner.Dispose();
        }
    }
}
