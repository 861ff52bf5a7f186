namespace Quillet.Platform.Camera;

/// <summary>
/// The running picture of one device camera, made for a camera name and a requested size.
/// Until it plays it reports the requested size; afterwards the size of the pictures it delivers.
/// Textures made for the same camera share it and its pictures.
/// </summary>
public sealed class CameraTexture : IDisposable
{
    private readonly DeviceCameras cameras;
    private readonly SharedCamera camera;
    private bool disposed;

    public CameraTexture(DeviceCameras cameras, string deviceName, int requestedWidth, int requestedHeight)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        ArgumentNullException.ThrowIfNull(deviceName);
        this.cameras = cameras;
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        camera = cameras.Open(deviceName, requestedWidth, requestedHeight);
    }

    public string DeviceName { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    public bool IsPlaying { get; private set; }

    public int Width => CurrentFrame?.Width ?? RequestedWidth;

    public int Height => CurrentFrame?.Height ?? RequestedHeight;

    public bool VideoVerticallyMirrored => camera.Stream.IsVerticallyMirrored;

    public int VideoRotationAngle => camera.Stream.RotationAngle;

    /// <summary>The camera's newest picture as of this frame while playing, else null.</summary>
    public CameraFrame? CurrentFrame => IsPlaying ? camera.Frame : null;

    public void Play()
    {
        if (!IsPlaying && !disposed)
        {
            camera.Play();
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        if (IsPlaying)
        {
            camera.Stop();
            IsPlaying = false;
        }
    }

    public void Dispose()
    {
        if (!disposed)
        {
            Stop();
            disposed = true;
            cameras.Close(camera);
        }
    }
}
