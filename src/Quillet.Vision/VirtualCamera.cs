using OpenCvSharp;
using Quillet.Platform.Camera;

namespace Quillet.Vision;

/// <summary>
/// A camera that films a printed page lying on a desk, rendered afresh (new noise) each time a
/// picture is asked for, so the whole pipeline runs without a webcam. The page's pose is moved by
/// <see cref="Move"/> (a window's keys and mouse) or set outright (a test's script).
/// </summary>
public sealed class VirtualCamera : ICameraStream
{
    private readonly SceneRenderer renderer;
    private Mat page;
    private readonly double pageWidthMetres;
    private long sequence;
    private bool playing;
    private CameraFrame? latest;
    private (double TiltX, double TiltY, double Roll) pose = (20, 0, 0);

    public VirtualCamera(Mat pagePicture, double pageWidthMetres = 0.2, int width = 640, int height = 480)
    {
        ArgumentNullException.ThrowIfNull(pagePicture);
        page = pagePicture.Clone();
        this.pageWidthMetres = pageWidthMetres;
        Camera = new CameraModel(width, height);
        renderer = new SceneRenderer(Camera);
    }

    public CameraModel Camera { get; }

    public int Width => Camera.Width;

    public int Height => Camera.Height;

    public bool IsVerticallyMirrored => false;

    public int RotationAngle => 0;

    /// <summary>Where the page lies; null shows only the desk.</summary>
    public PagePlacement? Placement { get; set; } = PagePlacement.Create(20, 0, 0, new Vec3d(0, 0, 0.45));

    public FrameEffects Effects { get; set; } = new(Blur: 0.6, Noise: 3, JpegQuality: 85);

    /// <summary>A fresh picture while playing: the same scene, new sensor noise.</summary>
    public CameraFrame? Latest
    {
        get
        {
            if (!playing)
            {
                return latest;
            }

            var shown = Placement is { } placement ? new List<(Mat, double, PagePlacement)> { (page, pageWidthMetres, placement) } : [];
            using var frame = renderer.Render(shown, Effects, (int)(sequence % int.MaxValue), new Point(128, 128));
            var pixels = new byte[Width * Height * 3];
            frame.AsSpan<byte>().CopyTo(pixels);
            latest = new CameraFrame(Width, Height, 3, pixels, ++sequence) { FieldOfViewDegrees = Camera.FieldOfViewDegrees };
            return latest;
        }
    }

    /// <summary>Slides the page (metres, in the camera's x right / y down / z forward) and turns it (degrees).</summary>
    public void Move(double dx, double dy, double dz, double tiltX, double tiltY, double roll)
    {
        var current = Placement ?? PagePlacement.Create(0, 0, 0, new Vec3d(0, 0, 0.45));
        pose = (pose.TiltX + tiltX, pose.TiltY + tiltY, pose.Roll + roll);
        var tilt = Math.Sqrt((pose.TiltX * pose.TiltX) + (pose.TiltY * pose.TiltY));
        var direction = Math.Atan2(pose.TiltY, pose.TiltX) * 180 / Math.PI;
        var p = current.Position;
        Placement = PagePlacement.Create(Math.Min(tilt, 80), direction, pose.Roll, new Vec3d(p.Item0 + dx, p.Item1 + dy, Math.Clamp(p.Item2 + dz, 0.12, 2)));
    }

    /// <summary>Films another page from now on, laid where the last one lay (the picture is copied).</summary>
    public void Film(Mat pagePicture)
    {
        ArgumentNullException.ThrowIfNull(pagePicture);
        var old = page;
        page = pagePicture.Clone();
        old.Dispose();
    }

    public void Play() => playing = true;

    public void Stop() => playing = false;

    public void Dispose()
    {
        renderer.Dispose();
        page.Dispose();
    }
}
