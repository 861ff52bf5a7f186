using System.Numerics;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Ar;

/// <summary>
/// The camera session of the AR layer: while its node is active the camera runs and trackers get
/// its pictures. It opens the named camera, or the first back-facing one, the first time it runs.
/// </summary>
public sealed class ArSession : Behaviour
{
    /// <summary>The camera to open; null for the first back-facing camera of the world.</summary>
    public string? CameraName { get; set; }

    public int RequestedWidth { get; set; } = 640;

    public int RequestedHeight { get; set; } = 480;

    public CameraTexture? Camera { get; private set; }

    /// <summary>
    /// From world space to the camera's (metres, looking along −Z with +Y up): identity while the
    /// world is the camera's space, else set by a tracker that centres the world on a page.
    /// </summary>
    public Matrix4x4 WorldToCamera { get; internal set; } = Matrix4x4.Identity;

    public bool IsRunning => IsActiveAndEnabled;

    /// <summary>The camera's newest picture as of this frame, or null while stopped or before the first.</summary>
    public CameraFrame? CurrentFrame => IsRunning ? Camera?.CurrentFrame : null;

    protected override void OnEnable()
    {
        Camera ??= OpenCamera();
        Camera?.Play();
    }

    protected override void OnDisable() => Camera?.Stop();

    protected override void OnDestroy() => Camera?.Dispose();

    private CameraTexture? OpenCamera()
    {
        var cameras = World.Service<DeviceCameras>();
        var name = CameraName ?? cameras.Devices.FirstOrDefault(d => !d.IsFrontFacing)?.Name;
        if (name == null)
        {
            Log.Info("AR session: no back-facing camera, tracking without pictures");
            return null;
        }

        return new CameraTexture(cameras, name, RequestedWidth, RequestedHeight);
    }
}
