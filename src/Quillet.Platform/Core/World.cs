using Quillet.Platform.Timing;

namespace Quillet.Platform.Core;

/// <summary>
/// Owns the scene, its services and the frame loop. One <see cref="Step"/> is one frame, always in the
/// order of <see cref="FrameOrder"/>; a frame system steps in its phase, in the order it was made.
/// </summary>
public sealed class World
{
    private readonly IClock clock;
    private readonly IInputSource inputSource;
    private readonly List<IFrameSystem> inputSystems = [];
    private readonly List<IFrameSystem> lateSystems = [];
    private readonly List<IFrameSystem> layoutSystems = [];
    private int mainThreadId = Environment.CurrentManagedThreadId;
    private bool layoutInvalid = true;
    private (int Width, int Height) laidOutOn;

    /// <summary>A world on the host's clock, drawn by its renderer, with touches from its input source; the host registers the rest (sound among it) as services.</summary>
    public World(IClock clock, IRenderer renderer, IInputSource input)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        inputSource = input ?? throw new ArgumentNullException(nameof(input));
        Lifecycle = new Lifecycle(this);
        DelayedCalls = new DelayedCalls(this);
        Services = new Services(Joined, Left);
    }

    /// <summary>The host's clock: the frames' time, and the time the host hands its cameras to stamp pictures with.</summary>
    public IClock Clock => clock;

    /// <summary>What the host registered for this world (cameras, network, storage, ads, recogniser) and the engine systems made since.</summary>
    public Services Services { get; }

    /// <summary>Seconds since the clock started, as of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    public ScreenInfo Screen { get; } = new();

    public InputState Input { get; } = new();

    public IRenderer Renderer { get; }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Where <see cref="RunInBackground{T}"/> runs work: the thread pool, unless a test holds it back.</summary>
    public TaskScheduler BackgroundWork { get; set; } = TaskScheduler.Default;

    public DelayedCalls DelayedCalls { get; }

    public IReadOnlyList<SceneNode> Roots => Lifecycle.Roots;

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal Lifecycle Lifecycle { get; }

    internal FrameTaskScheduler Tasks { get; } = new();

    public int RunningTaskCount => Tasks.Count;

    /// <summary>Loads a scene: every creation step in it runs before any enable step, and start steps wait for the next frame.</summary>
    public SceneNode Load(SceneNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.World != null)
        {
            throw new InvalidOperationException($"'{root.Name}' is already in a world.");
        }

        root.SetParent(null);
        Lifecycle.AddRoot(root);
        Lifecycle.Join(root);
        return root;
    }

    /// <summary>
    /// Ends the world: every scene in it is destroyed now, its disable and destroy steps run, then every
    /// service is disposed, the last built first, so what they hold (camera threads, recognisers, the ad
    /// network's thread) is released before the process exits.
    /// </summary>
    public void Unload()
    {
        foreach (var root in Roots.ToArray())
        {
            Lifecycle.MarkForDestruction(root);
        }

        Lifecycle.DestroyPending();
        Services.DisposeAll();
    }

    /// <summary>Destroys a behaviour at the end of the frame.</summary>
    public void Destroy(Behaviour behaviour) => Lifecycle.MarkForDestruction(behaviour);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        var now = clock.NextFrame();
        DeltaTime = FrameCount == 0 ? 0 : now - Time;
        Time = now;
        FrameCount++;

        foreach (var (_, step) in Frame)
        {
            step();
        }
    }

    /// <summary>The steps of every frame, by name, in the order they run; written here and nowhere else.</summary>
    public IEnumerable<string> FrameOrder => Frame.Select(s => s.Name);

    private (string Name, Action Step)[] Frame => field ??=
    [
        ("main-thread queue", MainThread.Drain),
        ("input", () => Input.Read(inputSource)),
        // Cameras, the ad network, keys, a journey script, then UI events, in the order they were made.
        ("input systems", () => StepSystems(inputSystems)),
        ("start steps", Lifecycle.StartPending),
        ("frame steps", Lifecycle.StepBehaviours),
        ("frame tasks", () => Tasks.Step(this)),
        ("delayed calls", DelayedCalls.Step),
        // Tweens, then scroll controllers.
        ("late systems", () => StepSystems(lateSystems)),
        ("destruction", Lifecycle.DestroyPending),
        // The UI layout, after everything that moves UI, and only when something it reads changed.
        ("layout", LayOutIfChanged),
        ("drawing", () => Renderer.Render(this)),
    ];

    /// <summary>
    /// Tells the frame that something the UI layout reads has changed (a rectangle, a node's place,
    /// a node or component coming, going, shown or hidden), so this frame's Layout step runs.
    /// </summary>
    public void InvalidateLayout() => layoutInvalid = true;

    private void LayOutIfChanged()
    {
        var screen = (Screen.Width, Screen.Height);
        if (!layoutInvalid && screen == laidOutOn)
        {
            return;
        }

        // Cleared first: what the layout itself moves (a fitted size, a group's rows) lays out once more.
        layoutInvalid = false;
        laidOutOn = screen;
        StepSystems(layoutSystems);
    }

    /// <summary>Runs frames until at least this many seconds of world time have passed.</summary>
    public void Advance(double seconds)
    {
        var end = Time + seconds - 1e-9;
        do
        {
            Step();
        }
        while (Time < end);
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Quit(int exitCode)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }

    /// <summary>The service the host registered under this type; one never registered is an error naming it.</summary>
    public T Service<T>()
        where T : class => Services.Get<T>();

    /// <summary>Registers a service; one registered before under the same type is disposed and stops stepping.</summary>
    public void AddService<T>(T service)
        where T : class => Services.Add(service);

    /// <summary>One of the engine's own systems (UI events, tweens, scrolling, record types), made on first use: they hold only memory.</summary>
    public T System<T>()
        where T : class, IWorldSystem<T>
    {
        if (Services.TryGet<T>() is { } existing)
        {
            return existing;
        }

        return Services.Add(T.Create(this));
    }

    /// <summary>Runs work on the thread pool and completes the operation on the main thread.</summary>
    public AsyncOperation<T> RunInBackground<T>(Func<T> work)
    {
        var operation = new AsyncOperation<T>();
        var handOver = MainThread.Expect();
        _ = Task.Factory.StartNew(
            () =>
            {
                using var handedOver = handOver;
                try
                {
                    var result = work();
                    MainThread.Post(() => operation.Complete(result));
                }
                catch (Exception e)
                {
                    MainThread.Post(() => operation.Fail(e.Message, e));
                }
            },
            CancellationToken.None,
            TaskCreationOptions.DenyChildAttach,
            BackgroundWork);
        return operation;
    }

    private void Joined(object service)
    {
        if (service is IFrameSystem system)
        {
            SystemsOf(system.Phase).Add(system);
            layoutInvalid |= system.Phase == FramePhase.Layout;
        }
    }

    private void Left(object service)
    {
        if (service is IFrameSystem system)
        {
            SystemsOf(system.Phase).Remove(system);
        }
    }

    private List<IFrameSystem> SystemsOf(FramePhase phase) => phase switch
    {
        FramePhase.Input => inputSystems,
        FramePhase.Late => lateSystems,
        _ => layoutSystems,
    };

    private void StepSystems(List<IFrameSystem> systems)
    {
        // By index: a system stepped may ask for one not yet made.
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].Step(this);
        }
    }
}
