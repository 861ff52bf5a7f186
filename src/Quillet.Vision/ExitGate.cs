namespace Quillet.Vision;

/// <summary>
/// OpenCV's own globals (its picture codecs among them) are destroyed as the process exits, under any thread
/// still inside OpenCV. Work on the thread pool runs through <see cref="Process"/>: once the process is exiting
/// no new work starts, and the exit waits for the work under way. (The camera threads have owners that stop them.)
/// </summary>
public sealed class ExitGate
{
    /// <summary>How long an exit waits for work under way before it goes on regardless.</summary>
    public static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(5);

    private readonly Lock gate = new();
    private readonly ManualResetEventSlim idle = new(true);
    private int running;
    private bool closed;

    /// <summary>The process's gate, closed when the process exits.</summary>
    public static ExitGate Process { get; } = AtProcessExit();

    /// <summary>Runs the work unless the gate is closed; false when it did not run.</summary>
    public bool TryRun(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate)
        {
            if (closed)
            {
                return false;
            }

            running++;
            idle.Reset();
        }

        try
        {
            work();
            return true;
        }
        finally
        {
            lock (gate)
            {
                if (--running == 0)
                {
                    idle.Set();
                }
            }
        }
    }

    /// <summary>Refuses new work and waits, up to the bound, for the work under way; true when it all ended.</summary>
    public bool Close(TimeSpan bound)
    {
        lock (gate)
        {
            closed = true;
        }

        return idle.Wait(bound);
    }

    private static ExitGate AtProcessExit()
    {
        var process = new ExitGate();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => process.Close(ExitBound);
        return process;
    }
}
