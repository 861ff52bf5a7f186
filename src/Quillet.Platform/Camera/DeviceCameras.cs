using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Camera;

/// <summary>
/// The world's cameras (a world service the host registers). Headless worlds have none until a test
/// installs a backend with <see cref="Use"/>. Each camera is opened once however many textures
/// show it, and at the start of every frame each playing camera's newest picture is taken. Disposing
/// it closes every camera still open, so their threads end with the world.
/// </summary>
public sealed class DeviceCameras(ICameraBackend backend) : IFrameSystem, IDisposable
{
    private readonly Dictionary<string, SharedCamera> opened = new(StringComparer.Ordinal);

    public DeviceCameras()
        : this(new ScriptedCameras())
    {
    }

    public ICameraBackend Backend { get; private set; } = backend ?? throw new ArgumentNullException(nameof(backend));

    public IReadOnlyList<CameraDevice> Devices => Backend.Devices;

    public FramePhase Phase => FramePhase.Input;

    public void Use(ICameraBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public void Step(World world)
    {
        foreach (var camera in opened.Values)
        {
            camera.TakeNewest();
        }
    }

    public void Dispose()
    {
        foreach (var camera in opened.Values)
        {
            camera.Stream.Dispose();
        }

        opened.Clear();
    }

    internal SharedCamera Open(string name, int requestedWidth, int requestedHeight)
    {
        if (!opened.TryGetValue(name, out var camera))
        {
            camera = new SharedCamera(name, Backend.Open(name, requestedWidth, requestedHeight), requestedWidth, requestedHeight);
            opened[name] = camera;
        }
        else if (camera.RequestedWidth != requestedWidth || camera.RequestedHeight != requestedHeight)
        {
            // A device films at one size; whoever asks for another gets the pictures of the first request.
            Log.Error($"Camera '{name}' is open at {camera.RequestedWidth}x{camera.RequestedHeight}; a request for {requestedWidth}x{requestedHeight} shares that size");
        }

        camera.Users++;
        return camera;
    }

    internal void Close(SharedCamera camera)
    {
        // A camera the world already closed when it unloaded is not closed twice.
        if (--camera.Users == 0 && opened.Remove(camera.Name))
        {
            camera.Stream.Dispose();
        }
    }
}
