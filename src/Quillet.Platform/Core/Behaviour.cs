using Quillet.Platform.Logging;

namespace Quillet.Platform.Core;

/// <summary>
/// A component with a life cycle, driven by the world:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, the first time its node is active in a world. When a scene is
/// loaded, every creation step of the scene runs before any other step.</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active node.</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame in which it is enabled.</item>
/// <item><see cref="OnFrame"/> every frame while it is enabled and its node active.</item>
/// <item><see cref="OnDisable"/> when it is disabled, its node deactivated, or before it is destroyed.</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it (or its node) was destroyed.</item>
/// </list>
/// Deactivating its node or destroying it stops every frame task it owns.
/// </summary>
public abstract class Behaviour : Component
{
    private List<FrameTaskHandle> tasks = [];
    private bool enabled = true;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledState { get; set; }

    /// <summary>Set by the world when the class overrides <see cref="OnFrame"/>, so only those are stepped each frame.</summary>
    internal bool HasFrameStep => FrameStepCache.Overrides(GetType());

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsAttached)
            {
                Node.World?.Lifecycle.Refresh(this);
            }
        }
    }

    public bool IsActiveAndEnabled => EnabledState;

    /// <summary>The world the node lives in; throws when the node is not in a world.</summary>
    protected World World => Node.World ?? throw new InvalidOperationException($"'{Node.Name}' is not in a world.");

    /// <summary>Starts a routine owned by this behaviour. Its first step runs before this call returns.</summary>
    public FrameTaskHandle StartTask(FrameTask routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new FrameTaskHandle(this, routine);
        var world = IsAttached ? Node.World : null;
        if (world == null || !Node.ActiveInHierarchy || IsDestroyed)
        {
            Log.Error($"Frame task could not be started: '{(IsAttached ? Node.Name : GetType().Name)}' is not active");
            handle.Abandon();
            return handle;
        }

        tasks.Add(handle);
        if (handle.Step(world))
        {
            world.Tasks.Add(handle);
        }

        return handle;
    }

    public void StopTask(FrameTaskHandle? handle)
    {
        if (handle != null && handle.Owner == this)
        {
            handle.Abandon();
        }
    }

    public void StopAllTasks()
    {
        foreach (var handle in tasks.ToArray())
        {
            handle.Abandon();
        }
    }

    /// <summary>Calls the parameterless operation of this behaviour with the given name after a delay.</summary>
    public void CallLater(string operationName, double delaySeconds) =>
        World.DelayedCalls.Schedule(this, operationName, delaySeconds);

    public void CancelCallLater(string operationName) => World.DelayedCalls.Cancel(this, operationName);

    public bool IsCallPending(string operationName) => Node.World?.DelayedCalls.IsPending(this, operationName) ?? false;

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Forget(FrameTaskHandle handle) => tasks.Remove(handle);

    // The world drives the steps; subclasses only override them.
    internal void RunCreate() => OnCreate();

    internal void RunEnable() => OnEnable();

    internal void RunStart() => OnStart();

    internal void RunFrame() => OnFrame();

    internal void RunDisable() => OnDisable();

    internal void RunDestroy() => OnDestroy();

    private protected override void ResetAfterClone()
    {
        Created = false;
        Started = false;
        EnabledState = false;
        // MemberwiseClone shares the task list; a copy owns no tasks.
        tasks = [];
    }

    private static class FrameStepCache
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Known = new();

        public static bool Overrides(Type type) => Known.GetOrAdd(type, static t =>
            t.GetMethod(nameof(OnFrame), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)!
                .DeclaringType != typeof(Behaviour));
    }
}
