using System.Collections.Concurrent;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Ads;

/// <summary>
/// The thread on which the network delivers its events, one at a time in the order raised. Each event
/// runs in the execution context of the code that caused it, so log captures follow it here.
/// </summary>
public sealed class AdEventThread : IDisposable
{
    private readonly BlockingCollection<(Action Work, ExecutionContext? Context)> queue = [];
    private readonly Thread thread;
    private int unfinished;

    public AdEventThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Ad events" };
        thread.UnsafeStart();
    }

    public bool IsCurrent => Thread.CurrentThread == thread;

    /// <summary>True until the thread has ended, which it does when its network is disposed.</summary>
    public bool IsRunning => thread.IsAlive;

    /// <summary>Events raised and not yet handled.</summary>
    public int Pending => Volatile.Read(ref unfinished);

    /// <summary>Queues an event; false when the thread has ended with its network and nobody is left to hear it.</summary>
    public bool Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref unfinished);
        try
        {
            queue.Add((work, ExecutionContext.Capture()));
            return true;
        }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref unfinished);
            return false;
        }
    }

    /// <summary>Waits until every event raised so far has been handled; for tests and tools, never the frame loop.</summary>
    public bool WaitUntilIdle(TimeSpan timeout) => SpinWait.SpinUntil(() => Pending == 0, timeout);

    /// <summary>Ends the thread once the events already raised are handled; it is never left behind its network.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        if (!IsCurrent)
        {
            thread.Join();
        }
    }

    private void Run()
    {
        foreach (var (work, context) in queue.GetConsumingEnumerable())
        {
            try
            {
                if (context == null)
                {
                    Deliver(work);
                }
                else
                {
                    ExecutionContext.Run(context, static state => Deliver((Action)state!), work);
                }
            }
            finally
            {
                Interlocked.Decrement(ref unfinished);
            }
        }
    }

    private static void Deliver(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Error($"An ad event handler failed: {e.Message}", e);
        }
    }
}
