namespace Quillet.Platform.Camera;

/// <summary>
/// The running picture of one device camera, made for a camera name and a requested size.
/// Until it plays it reports the requested size; afterwards the size the camera delivers.
/// </summary>
public sealed class CameraTexture : IDisposable
{
    private readonly ICameraStream stream;

    public CameraTexture(DeviceCameras cameras, string deviceName, int requestedWidth, int requestedHeight)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        ArgumentNullException.ThrowIfNull(deviceName);
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        stream = cameras.Backend.Open(deviceName, requestedWidth, requestedHeight);
    }

    public string DeviceName { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    public bool IsPlaying { get; private set; }

    public int Width => IsPlaying && stream.Latest != null ? stream.Width : RequestedWidth;

    public int Height => IsPlaying && stream.Latest != null ? stream.Height : RequestedHeight;

    public bool VideoVerticallyMirrored => stream.IsVerticallyMirrored;

    public int VideoRotationAngle => stream.RotationAngle;

    /// <summary>The newest picture while playing, else null.</summary>
    public CameraFrame? CurrentFrame => IsPlaying ? stream.Latest : null;

    public void Play()
    {
        if (!IsPlaying)
        {
            stream.Play();
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        if (IsPlaying)
        {
            stream.Stop();
            IsPlaying = false;
        }
    }

    public void Dispose() => stream.Dispose();
}
