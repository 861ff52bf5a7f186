namespace Quillet.Platform.Camera;

/// <summary>
/// Cameras for tests and headless runs: each listed camera shows whatever picture its script
/// gives for the frame asked for (or nothing), with the size, mirroring and rotation it was given.
/// </summary>
public sealed class ScriptedCameras : ICameraBackend
{
    private readonly List<CameraDevice> devices = [];
    private readonly Dictionary<string, ScriptedCamera> cameras = [];

    public IReadOnlyList<CameraDevice> Devices => devices;

    public ScriptedCamera Add(string name, bool isFrontFacing = false, int width = 640, int height = 480)
    {
        var camera = new ScriptedCamera(width, height);
        devices.Add(new CameraDevice(name, isFrontFacing));
        cameras[name] = camera;
        return camera;
    }

    public ICameraStream Open(string name, int requestedWidth, int requestedHeight) =>
        cameras.TryGetValue(name, out var camera)
            ? camera
            : throw new ArgumentException($"No camera is named '{name}'.", nameof(name));
}
