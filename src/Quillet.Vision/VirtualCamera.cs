using System.Diagnostics;
using OpenCvSharp;
using Quillet.Platform.Camera;

namespace Quillet.Vision;

/// <summary>
/// A camera that films a printed page lying on a desk, so the whole pipeline runs without a
/// webcam. Like a real camera it delivers on a thread of its own, 30 pictures a second, each
/// rendered afresh (new noise); the frame loop only picks up the newest. The page's pose is moved
/// by <see cref="Move"/> (a window's keys and mouse) or set outright (a test's script).
/// </summary>
public sealed class VirtualCamera : ICameraStream
{
    private static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1 / 30.0);

    // The page lies as on a table before a child, its bottom edge nearest, so what stands on it is seen standing.
    private const double RestingTilt = -40;

    private SceneRenderer? renderer;
    private readonly double pageWidthMetres;
    private Mat page;
    private Mat? nextPage;
    private readonly ManualResetEventSlim stopping = new(false);
    private long sequence;
    private Thread? filming;
    private readonly NewestFrame latest = new();
    private readonly CameraFramePool pool;
    private readonly Func<double> clock;
    private readonly List<(Mat, double, PagePlacement)> shown = [];
    private volatile PagePlacement? placement = Resting;
    private volatile FrameEffects effects = new(Blur: 0.6, Noise: 3, JpegQuality: 85);
    private (double TiltX, double TiltY, double Roll) pose = (RestingTilt, 0, 0);

    /// <param name="clock">Seconds to stamp each picture with as it is filmed; by default the time since the camera was made.</param>
    public VirtualCamera(Mat pagePicture, double pageWidthMetres = 0.2, int width = 640, int height = 480, Func<double>? clock = null)
    {
        this.clock = clock ?? CameraClock.Started();
        ArgumentNullException.ThrowIfNull(pagePicture);
        page = pagePicture.Clone();
        this.pageWidthMetres = pageWidthMetres;
        Camera = new CameraModel(width, height);
        pool = new CameraFramePool(width, height, 3, Camera.FieldOfViewDegrees);
    }

    /// <summary>Where a page lies until it is moved: 45 cm ahead, its top edge tilted away from the camera.</summary>
    public static PagePlacement Resting { get; } = PagePlacement.Create(RestingTilt, 0, 0, new Vec3d(0, 0, 0.45));

    public CameraModel Camera { get; }

    public int Width => Camera.Width;

    public int Height => Camera.Height;

    public bool IsVerticallyMirrored => false;

    public int RotationAngle => 0;

    /// <summary>Where the page lies; null shows only the desk. Pictures rendered after the change show it.</summary>
    public PagePlacement? Placement
    {
        get => placement;
        set => placement = value;
    }

    public FrameEffects Effects
    {
        get => effects;
        set => effects = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The newest picture filmed: the same scene each time, new sensor noise.</summary>
    public CameraFrame? TakeLatest() => latest.Take();

    /// <summary>Slides the page (metres, in the camera's x right / y down / z forward) and turns it (degrees); with no page in view, nothing moves.</summary>
    public void Move(double dx, double dy, double dz, double tiltX, double tiltY, double roll)
    {
        if (Placement is not { } current)
        {
            return;
        }

        pose = (pose.TiltX + tiltX, pose.TiltY + tiltY, pose.Roll + roll);
        var tilt = Math.Sqrt((pose.TiltX * pose.TiltX) + (pose.TiltY * pose.TiltY));
        var direction = Math.Atan2(pose.TiltY, pose.TiltX) * 180 / Math.PI;
        var p = current.Position;
        Placement = PagePlacement.Create(Math.Min(tilt, 80), direction, pose.Roll, new Vec3d(p.Item0 + dx, p.Item1 + dy, Math.Clamp(p.Item2 + dz, 0.12, 2)));
    }

    /// <summary>Films another page from the next picture on, laid where the last one lay (the picture is copied).</summary>
    public void Film(Mat pagePicture)
    {
        ArgumentNullException.ThrowIfNull(pagePicture);
        // The filming thread takes it up between two pictures and frees the old page then.
        Interlocked.Exchange(ref nextPage, pagePicture.Clone())?.Dispose();
        if (filming == null)
        {
            TakeNextPage();
        }
    }

    public void Play()
    {
        if (filming != null)
        {
            return;
        }

        stopping.Reset();
        filming = new Thread(FilmUntilStopped) { IsBackground = true, Name = "Virtual camera" };
        // A process that ends while a picture is being rendered tears OpenCV down under it.
        AppDomain.CurrentDomain.ProcessExit += StopAtExit;
        filming.Start();
    }

    /// <summary>Stops filming; the last picture stays the newest.</summary>
    public void Stop()
    {
        AppDomain.CurrentDomain.ProcessExit -= StopAtExit;
        stopping.Set();
        filming?.Join();
        filming = null;
    }

    private void StopAtExit(object? sender, EventArgs e) => Stop();

    private void TakeNextPage()
    {
        if (Interlocked.Exchange(ref nextPage, null) is { } next)
        {
            page.Dispose();
            page = next;
        }
    }

    private void FilmUntilStopped()
    {
        var due = Stopwatch.GetTimestamp();
        var interval = (long)(FrameInterval.TotalSeconds * Stopwatch.Frequency);
        do
        {
            FilmOne();
            // A render slower than the interval delays the next picture instead of bunching them.
            due = Math.Max(due + interval, Stopwatch.GetTimestamp());
        }
        while (!stopping.Wait(TimeSpan.FromTicks(Math.Max(0, Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due).Ticks))));
    }

    /// <summary>One picture, as the filming thread takes it: into a free buffer, then handed over as the newest.</summary>
    internal void FilmOne()
    {
        TakeNextPage();
        shown.Clear();
        if (placement is { } lying)
        {
            shown.Add((page, pageWidthMetres, lying));
        }

        var number = Interlocked.Increment(ref sequence);
        // With every buffer still held by readers this picture is skipped, as a real camera drops one.
        if (pool.Rent(number, clock()) is { } filled)
        {
            // The desk is drawn on the first picture, on the filming thread, not where the camera is opened.
            renderer ??= new SceneRenderer(Camera);
            using var frame = renderer.Render(shown, effects, (int)(number % int.MaxValue), new Point(128, 128));
            frame.AsSpan<byte>().CopyTo(filled.Pixels);
            latest.Publish(filled);
        }
    }

    public void Dispose()
    {
        Stop();
        stopping.Dispose();
        nextPage?.Dispose();
        renderer?.Dispose();
        page.Dispose();
    }
}
