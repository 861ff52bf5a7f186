using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;

/// <summary>
/// The camera backdrop: opens the first back-facing camera once, at the size the AR session asks for, shows it
/// full screen behind the UI and in the screens' small previews, and keeps the widget at the camera's aspect
/// ratio, upright and unmirrored every frame.
/// </summary>
public class PhoneCamera : Behaviour
{
    private bool CamAvailable;
    private CameraTexture? backCamera;

    public RawImage? Background;

    public AspectRatioFitter? fit;

    /// <summary>The size to open the camera at: the AR session's, so the device is opened once for both.</summary>
    public int RequestedWidth = 640;

    public int RequestedHeight = 480;

    /// <summary>The small previews of the camera on the screens before the AR one.</summary>
    public List<CameraImage> Previews = [];

    /// <summary>The running camera, for the host that draws its pictures into <see cref="Background"/>.</summary>
    public CameraTexture? Camera => CamAvailable ? backCamera : null;

    protected override void OnStart()
    {
        var cameras = World.Service<DeviceCameras>();
        var devices = cameras.Devices;
        if (devices.Count == 0)
        {
            Log.Info("No Camera");
            CamAvailable = false;
            return;
        }

        foreach (var device in devices)
        {
            if (!device.IsFrontFacing)
            {
                backCamera = new CameraTexture(cameras, device.Name, RequestedWidth, RequestedHeight);
                break;
            }
        }

        if (backCamera == null)
        {
            Log.Info("Unable to find back camera");
            return;
        }

        // The host draws the camera's pictures into Background's rectangle.
        backCamera.Play();
        CamAvailable = true;
        foreach (var preview in Previews)
        {
            preview.Camera = backCamera;
        }
    }

    // The camera is shared with the AR session; the last of them to let go stops its device.
    protected override void OnDestroy() => backCamera?.Dispose();

    protected override void OnFrame()
    {
        if (!CamAvailable || backCamera == null)
        {
            return;
        }

        fit?.AspectRatio = backCamera.Width / (float)backCamera.Height;
        if (Background != null)
        {
            var node = Background.Node;
            node.LocalScale = backCamera.VideoVerticallyMirrored ? new System.Numerics.Vector3(1, -1, 1) : System.Numerics.Vector3.One;
            node.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -backCamera.VideoRotationAngle * MathF.PI / 180f);
        }
    }
}
