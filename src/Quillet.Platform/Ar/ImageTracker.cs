using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Ar;

/// <summary>
/// Recognises the pages of its controllers in the session's pictures. Active means running: when
/// it starts it loads its controllers' targets into the recogniser (off the main thread unless the
/// recogniser runs inline), then feeds it every new picture, one at a time, and turns what it
/// reports into found, lost and poses. Stopping it loses its pages and unloads its targets.
/// </summary>
public sealed class ImageTracker : Behaviour
{
    private readonly List<ImageTargetController> controllers = [];
    private List<ImageTargetController> loaded = [];
    private bool loadPending;
    private bool loadWaitedAFrame;
    private bool loading;
    private readonly RecognitionWorker worker = new();
    private CameraFrame? inFlightFrame;

    // Reused every frame: which loaded page each sighting is of.
    private PageSighting?[] seen = [];
    private AsyncOperation? loadingWork;
    private long lastSequence = -1;
    private int nextRuntimeId = 1;

    public ArSession? Session { get; set; }

    public IImageRecogniser? Recogniser { get; set; }

    /// <summary>
    /// When set, a tracked page stays where the scene put it and the session's camera is placed
    /// relative to the first tracked page instead, so the world's axes are the page's: +Y out of
    /// the print is up, and what stands upright in the world stands on the page.
    /// </summary>
    public bool CentresWorldOnPage { get; set; }

    /// <summary>The picture the current poses were found in, held until the next result; null before the first.</summary>
    public CameraFrame? SeenFrame { get; private set; }

    public bool IsLoaded => !loading && !loadPending && loaded.Count > 0;

    public IReadOnlyList<ImageTargetController> Controllers => controllers;

    internal void Register(ImageTargetController controller)
    {
        if (!controllers.Contains(controller))
        {
            controllers.Add(controller);
        }
    }

    internal void Unregister(ImageTargetController controller) => controllers.Remove(controller);

    // Loading waits for the first frame step, so every controller created with the scene has joined. Pages built on
    // the thread pool wait one step more: the frame drawn after the first step is not slowed by them on every core.
    protected override void OnEnable()
    {
        loadPending = true;
        loadWaitedAFrame = false;
    }

    protected override void OnDisable()
    {
        loadPending = false;
        loading = false;
        worker.Abandon();
        // The recognition still running holds its own picture; these holds are the tracker's.
        inFlightFrame?.Release();
        inFlightFrame = null;
        See(null);
        lastSequence = -1;
        var wasLoaded = loaded;
        loaded = [];
        // Told at the next frame's start, not inside whatever code switched the tracker off.
        Node.World?.MainThread.Post(() => Unload(wasLoaded));
    }

    protected override void OnFrame()
    {
        if (Recogniser == null)
        {
            return;
        }

        if (loadPending && !Recogniser.RunsInline && !loadWaitedAFrame)
        {
            loadWaitedAFrame = true;
            return;
        }

        if (loadPending)
        {
            loadPending = false;
            StartTask(LoadTargets(Recogniser));
            return;
        }

        if (!loading && loaded.Count > 0)
        {
            Recognise(Recogniser);
        }
    }

    private FrameTask LoadTargets(IImageRecogniser recogniser)
    {
        loading = true;
        var batch = controllers.Where(c => c.Definition != null).ToList();
        foreach (var missing in controllers.Where(c => c.Definition == null))
        {
            Log.Error($"Image target '{missing.Node.Name}' has no target definition");
        }

        var definitions = batch.Select(c => c.Definition!).ToList();
        IReadOnlyList<TargetLoad> results;
        if (recogniser.RunsInline)
        {
            results = recogniser.Load(definitions);
        }
        else
        {
            // Work left over from before a stop must end first: the recogniser takes one call at a time.
            if (loadingWork is { IsDone: false })
            {
                yield return loadingWork;
            }

            if (!worker.IsIdle)
            {
                yield return Wait.Until(() => worker.IsIdle);
            }

            var operation = World.RunInBackground(() => recogniser.Load(definitions));
            loadingWork = operation;
            yield return operation;
            results = operation.Result ?? [.. definitions.Select(_ => new TargetLoad(false, default, operation.Error))];
        }

        loading = false;
        loaded = batch;
        for (var i = 0; i < batch.Count; i++)
        {
            var controller = batch[i];
            var result = i < results.Count ? results[i] : new TargetLoad(false, controller.Size, "no result");
            controller.Target ??= new ImageTarget(nextRuntimeId++, controller.Definition!.Name);
            controller.Size = result.Size;
            if (!result.Success)
            {
                Log.Error($"Image target '{controller.Target.Name}' could not be loaded: {result.Error}");
            }

            controller.RaiseLoaded(controller.Target, result.Success);
        }
    }

    private void Recognise(IImageRecogniser recogniser)
    {
        var frame = Session is { IsRunning: true } ? Session.CurrentFrame : null;
        if (Session is not { IsRunning: true })
        {
            // Without a running session nothing is seen.
            See(null);
            Apply([]);
            return;
        }

        if (recogniser.RunsInline)
        {
            See(frame?.Hold());
            Apply(recogniser.Process(frame));
            return;
        }

        if (worker.TryTake(out var sightings, out var fault))
        {
            See(inFlightFrame);
            inFlightFrame = null;
            if (fault != null)
            {
                Log.Error($"Recognition failed: {fault.Message}", fault);
            }

            Apply(sightings);
        }

        if (worker.IsIdle && frame != null && frame.Sequence != lastSequence)
        {
            lastSequence = frame.Sequence;
            inFlightFrame = frame.Hold();
            // The recognition holds the picture it reads for as long as it runs, even past a stop.
            worker.Start(recogniser, frame.Hold());
        }
    }

    // Takes over a hold on the new picture and lets go of the old one's.
    private void See(CameraFrame? frame)
    {
        SeenFrame?.Release();
        SeenFrame = frame;
    }

    private void Apply(IReadOnlyList<PageSighting> sightings)
    {
        if (seen.Length != loaded.Count)
        {
            seen = new PageSighting?[loaded.Count];
        }

        Array.Clear(seen);
        for (var s = 0; s < sightings.Count; s++)
        {
            var sighting = sightings[s];
            if (sighting.TargetIndex >= 0 && sighting.TargetIndex < seen.Length)
            {
                seen[sighting.TargetIndex] = sighting;
            }
        }

        // Losses first, so a page switch reads as lost-then-found.
        for (var i = 0; i < loaded.Count; i++)
        {
            if (seen[i] == null)
            {
                loaded[i].Lose();
            }
        }

        ImageTargetController? anchor = null;
        for (var i = 0; i < loaded.Count; i++)
        {
            if (seen[i] is { } sighting)
            {
                loaded[i].SeeAt(sighting);
                anchor ??= loaded[i];
            }
        }

        if (CentresWorldOnPage && Session != null && anchor != null)
        {
            Session.WorldToCamera = anchor.WorldToCamera();
        }
    }

    private static void Unload(List<ImageTargetController> wasLoaded)
    {
        foreach (var controller in wasLoaded)
        {
            controller.Lose();
        }

        foreach (var controller in wasLoaded)
        {
            if (controller.Target != null)
            {
                controller.RaiseUnloaded(controller.Target, true);
            }
        }
    }
}
