namespace Quillet.Platform.Camera;

/// <summary>
/// The world's cameras (a world service). Headless worlds have none until a test or the host
/// installs a backend with <see cref="Use"/>.
/// </summary>
public sealed class DeviceCameras
{
    public ICameraBackend Backend { get; private set; } = new ScriptedCameras();

    public IReadOnlyList<CameraDevice> Devices => Backend.Devices;

    public void Use(ICameraBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));
}
