using System.Collections.Concurrent;
using System.Reflection;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Core;

/// <summary>Calls an operation of a behaviour by its name once a delay has passed.</summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Operations = new();

    private readonly World world;
    private readonly List<Entry> entries = [];

    internal DelayedCalls(World world) => this.world = world;

    public void Schedule(Behaviour target, string operationName, double delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(operationName);
        if (!world.IsMainThread)
        {
            // Callers on other threads (the ads layer) are queued; the delay counts from the next frame.
            world.MainThread.Post(() => Schedule(target, operationName, delaySeconds));
            return;
        }

        var operation = Operations.GetOrAdd((target.GetType(), operationName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (operation == null)
        {
            Log.Error($"{target.GetType().Name} has no operation named {operationName} to call later");
            return;
        }

        entries.Add(new Entry(target, operationName, operation, world.Time + Math.Max(0, delaySeconds)));
    }

    public void Cancel(Behaviour target, string operationName) =>
        entries.RemoveAll(e => e.Target == target && e.Name == operationName);

    public bool IsPending(Behaviour target, string operationName) =>
        entries.Exists(e => e.Target == target && e.Name == operationName);

    public int Count => entries.Count;

    internal void Step()
    {
        // Retry chains keep calls pending for long stretches; frames with nothing due allocate nothing.
        // The lambdas live in another method: their captured time would be allocated on entry to this one.
        var now = world.Time + 1e-9;
        if (AnyDue(now))
        {
            RunDue(now);
        }
    }

    private void RunDue(double now)
    {
        var due = entries.FindAll(e => e.Due <= now);
        entries.RemoveAll(e => e.Due <= now);
        foreach (var entry in due.OrderBy(e => e.Due))
        {
            if (entry.Target.IsDestroyed)
            {
                continue;
            }

            try
            {
                entry.Operation.Invoke(entry.Target, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"{entry.Target.GetType().Name}.{entry.Name} failed: {e.InnerException}");
            }
        }
    }

    private bool AnyDue(double now)
    {
        foreach (var entry in entries)
        {
            if (entry.Due <= now)
            {
                return true;
            }
        }

        return false;
    }

    private sealed record Entry(Behaviour Target, string Name, MethodInfo Operation, double Due);
}
