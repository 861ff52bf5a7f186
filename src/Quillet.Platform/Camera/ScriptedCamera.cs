namespace Quillet.Platform.Camera;

/// <summary>A scripted camera's stream: shows the picture it is handed, while it plays.</summary>
public sealed class ScriptedCamera(int width, int height) : ICameraStream
{
    private CameraFrame? shown;

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public bool IsVerticallyMirrored { get; set; }

    public int RotationAngle { get; set; }

    public bool IsPlaying { get; private set; }

    public CameraFrame? TakeLatest() => IsPlaying ? shown?.Hold() : null;

    /// <summary>Shows this picture from now on.</summary>
    public void Show(CameraFrame frame) => shown = frame;

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public void Dispose() => IsPlaying = false;
}
