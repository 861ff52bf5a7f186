namespace Quillet.Platform.Camera;

/// <summary>
/// An opened camera. Called on the main thread only; a stream that captures on a thread of its
/// own hands over its newest picture through <see cref="TakeLatest"/>.
/// </summary>
public interface ICameraStream : IDisposable
{
    int Width { get; }

    int Height { get; }

    bool IsVerticallyMirrored { get; }

    /// <summary>Clockwise rotation of the picture in whole degrees (0, 90, 180, 270).</summary>
    int RotationAngle { get; }

    void Play();

    void Stop();

    /// <summary>The newest picture, held for the caller, who releases it when done; null before the first one.</summary>
    CameraFrame? TakeLatest();
}
