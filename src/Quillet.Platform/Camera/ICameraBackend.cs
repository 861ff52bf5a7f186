namespace Quillet.Platform.Camera;

/// <summary>What the operating system offers of cameras: the list, and a stream per opened camera.</summary>
public interface ICameraBackend
{
    IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>Opens the named camera asking for this picture size; the stream may deliver another.</summary>
    ICameraStream Open(string name, int requestedWidth, int requestedHeight);
}
