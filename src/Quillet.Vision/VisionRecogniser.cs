using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;

namespace Quillet.Vision;

/// <summary>
/// The real recogniser behind image trackers: loads page pictures into page models and one shared
/// index, then detects, aligns and follows pages in camera frames and reports their corners and
/// poses. Slow enough that trackers run it on the thread pool. With a feature cache, pages seen
/// before load without describing them again. Disposing waits for a call in progress, and calls
/// after it see no pages, so a tracker's work still on the thread pool never meets freed native objects.
/// </summary>
public sealed class VisionRecogniser(PageFeatureCache? cache = null) : IImageRecogniser, IDisposable
{
    /// <summary>Wider frames are analysed shrunk to this width, so an HD camera costs about what a 720p one does.</summary>
    public const int AnalysisWidth = 1280;

    // Pages from which a library's load is followed by a compacting collection.
    private const int LargeLibrary = 100;

    private readonly Lock gate = new();
    private bool disposed;
    private PageTracker? tracker;
    private List<PageModel> models = [];
    private List<int> modelOfTarget = [];
    private double lastSeconds = double.NaN;

    public bool RunsInline => false;

    /// <summary>Where the last frame's time went, for display; set on the recognising thread, read on any.</summary>
    public RecognitionTiming? LastTiming { get; private set; }

    /// <remarks>Pages are built side by side on the thread pool: loading is the one step allowed more than one core.</remarks>
    public IReadOnlyList<TargetLoad> Load(IReadOnlyList<TargetDefinition> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            ReleasePages();
            return LoadPages(targets);
        }
    }

    /// <summary>How many pages are loaded, what their pictures hold (native memory), what their features and track points hold, and the index over them.</summary>
    public (int Pages, long PictureBytes, long FeatureBytes, long IndexBytes) Held
    {
        get
        {
            lock (gate)
            {
                return (models.Count, models.Sum(m => m.PictureBytes), models.Sum(m => m.FeatureBytes), tracker?.IndexBytes ?? 0);
            }
        }
    }

    public IReadOnlyList<PageSighting> Process(CameraFrame? frame)
    {
        lock (gate)
        {
            if (frame == null || tracker is not { } pages)
            {
                return [];
            }

            IReadOnlyList<PageSighting> found = [];
            _ = ExitGate.Process.TryRun(() => found = Recognise(frame, pages));
            return found;
        }
    }

    /// <summary>A grey view of a camera frame.</summary>
    public static Mat Grey(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var wrapped = Mat.FromPixelData(frame.Height, frame.Width, frame.Channels == 1 ? MatType.CV_8UC1 : MatType.CV_8UC3, frame.Pixels);
        var grey = new Mat();
        if (frame.Channels == 1)
        {
            wrapped.CopyTo(grey);
        }
        else
        {
            Cv2.CvtColor(wrapped, grey, ColorConversionCodes.BGR2GRAY);
        }

        return grey;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            ReleasePages();
        }
    }

    private IReadOnlyList<TargetLoad> LoadPages(IReadOnlyList<TargetDefinition> targets)
    {
        var built = new PageModel?[targets.Count];
        var errors = new string?[targets.Count];
        Parallel.For(0, targets.Count, i =>
        {
            if (!ExitGate.Process.TryRun(() => Build(i)))
            {
                errors[i] = "the program is ending";
            }
        });

        void Build(int i)
        {
            var target = targets[i];
            try
            {
                built[i] = target.ImagePath == null
                    ? throw new InvalidDataException("no picture file")
                    : PageModel.Load(target.Name, target.ImagePath, target.Size.X, target.Size.Y, cache);
            }
            catch (Exception e) when (e is InvalidDataException or OpenCVException or IOException)
            {
                errors[i] = e.Message;
            }
        }

        models = [];
        modelOfTarget = [];
        var results = new List<TargetLoad>();
        for (var i = 0; i < targets.Count; i++)
        {
            if (built[i] is { } model)
            {
                modelOfTarget.Add(models.Count);
                models.Add(model);
                results.Add(new TargetLoad(true, new Vector2(model.WidthMetres, model.HeightMetres)));
            }
            else
            {
                modelOfTarget.Add(-1);
                results.Add(new TargetLoad(false, targets[i].Size, errors[i]));
            }
        }

        _ = ExitGate.Process.TryRun(() => tracker = new PageTracker(models));
        // Building a large library's index leaves hundreds of megabytes of spent arrays that the
        // collector would otherwise keep committed; such a library loads rarely, so give them back
        // now. A book's few pages leave too little to be worth the pause.
        if (models.Count >= LargeLibrary)
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        return results;
    }

    private List<PageSighting> Recognise(CameraFrame frame, PageTracker tracker)
    {
        var clock = Stopwatch.StartNew();
        using var grey = Grey(frame);
        var shrink = Math.Min(1, AnalysisWidth / (double)grey.Cols);
        if (shrink < 1)
        {
            Cv2.Resize(grey, grey, new Size(0, 0), shrink, shrink, InterpolationFlags.Area);
        }

        var camera = new CameraModel(frame.Width, frame.Height, frame.FieldOfViewDegrees);
        // The time between the pictures, not between the calls: recorded pictures are tracked as they were filmed.
        var now = frame.CaptureSeconds;
        var seconds = double.IsNaN(lastSeconds) ? 1 / 30.0 : Math.Clamp(now - lastSeconds, 1 / 240.0, 0.5);
        lastSeconds = now;
        var sightings = new List<PageSighting>();
        foreach (var track in tracker.Step(grey, seconds))
        {
            var model = tracker.Pages[track.Page];
            var target = modelOfTarget.IndexOf(track.Page);
            // Back to the camera's own pixels, unrounded.
            var corners = track.Corners.Select(c => new Point2f((float)(c.X / shrink), (float)(c.Y / shrink))).ToArray();
            var pose = PoseEstimator.Estimate(corners, camera, model.WidthMetres, model.HeightMetres);
            sightings.Add(new PageSighting(target, pose, [.. corners.Select(c => new Vector2(c.X, c.Y))]));
        }

        LastTiming = new RecognitionTiming(clock.Elapsed.TotalMilliseconds, tracker.LastMilliseconds.Tracking, tracker.LastMilliseconds.Detection);
        return sightings;
    }

    private void ReleasePages()
    {
        tracker?.Dispose();
        tracker = null;
        foreach (var model in models)
        {
            model.Dispose();
        }

        models = [];
    }
}
