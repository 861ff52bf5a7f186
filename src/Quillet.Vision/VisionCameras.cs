using OpenCvSharp;
using Quillet.Platform.Camera;
using Quillet.Platform.Timing;

namespace Quillet.Vision;

/// <summary>
/// The cameras a desktop offers: the virtual camera (listed as back-facing, so it is the
/// default), each webcam that opens, and optionally a picture or video file.
/// </summary>
public sealed class VisionCameras : ICameraBackend
{
    public const string VirtualName = "Virtual camera";

    private readonly List<CameraDevice> devices = [];
    private readonly Dictionary<string, Func<int, int, ICameraStream?>> openers = [];
    private IClock? clock;

    public IReadOnlyList<CameraDevice> Devices => devices;

    public VirtualCamera? Virtual { get; private set; }

    /// <summary>The world's clock, which every camera stamps its pictures with; the host hands it over before any opens.</summary>
    public IClock Clock
    {
        get => clock ?? throw new InvalidOperationException("The cameras were given no clock to stamp their pictures with");
        set => clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Lists the virtual camera filming this page (the picture is copied; the caller keeps its own).</summary>
    public void AddVirtual(Mat pagePicture, double pageWidthMetres = 0.2)
    {
        ArgumentNullException.ThrowIfNull(pagePicture);
        var page = pagePicture.Clone();
        devices.Add(new CameraDevice(VirtualName, false));
        // Each opening films its own copy of the page, so the camera can be closed and opened again.
        openers[VirtualName] = (w, h) => Virtual = new VirtualCamera(page, pageWidthMetres, w, h, Now);
    }

    /// <summary>Lists the first webcams that answer; the first is taken as back-facing, the rest as front-facing.</summary>
    public void AddWebcams(int maxDevices = 4)
    {
        for (var i = 0; i < maxDevices; i++)
        {
            if (!File.Exists($"/dev/video{i}") && OperatingSystem.IsLinux())
            {
                continue;
            }

            var index = i;
            var name = $"Webcam {i}";
            devices.Add(new CameraDevice(name, devices.Any(d => d.Name.StartsWith("Webcam", StringComparison.Ordinal))));
            openers[name] = (w, h) => CaptureCamera.OpenDevice(index, w, h, Now);
        }
    }

    public void AddFile(string path)
    {
        devices.Add(new CameraDevice(path, false));
        openers[path] = (_, _) => CaptureCamera.OpenFile(path, Now);
    }

    private double Now() => Clock.Now;

    public ICameraStream Open(string name, int requestedWidth, int requestedHeight) =>
        openers.TryGetValue(name, out var open)
            ? open(requestedWidth, requestedHeight) ?? throw new InvalidOperationException($"Camera '{name}' could not be opened.")
            : throw new ArgumentException($"No camera is named '{name}'.", nameof(name));
}
