namespace Quillet.App.Tests.Content;

/// <summary>Background work that waits until the test lets it go, then runs on the thread pool.</summary>
internal sealed class HeldBackground : TaskScheduler
{
    private readonly Lock gate = new();
    private readonly List<Task> held = [];
    private bool released;

    public int Held
    {
        get
        {
            lock (gate)
            {
                return held.Count;
            }
        }
    }

    /// <summary>Runs what was held, and from now on lets work run at once.</summary>
    public void Release()
    {
        Task[] waiting;
        lock (gate)
        {
            released = true;
            waiting = [.. held];
            held.Clear();
        }

        foreach (var task in waiting)
        {
            Run(task);
        }
    }

    protected override void QueueTask(Task task)
    {
        lock (gate)
        {
            if (!released)
            {
                held.Add(task);
                return;
            }
        }

        Run(task);
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    protected override IEnumerable<Task> GetScheduledTasks()
    {
        lock (gate)
        {
            return [.. held];
        }
    }

    private void Run(Task task) => ThreadPool.UnsafeQueueUserWorkItem(_ => TryExecuteTask(task), null);
}
