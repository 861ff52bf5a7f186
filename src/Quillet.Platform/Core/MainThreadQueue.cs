using System.Collections.Concurrent;

namespace Quillet.Platform.Core;

/// <summary>
/// Work posted from any thread, run on the main thread at the start of the next frame. Work started off the main
/// thread says so with <see cref="Expect"/>, so a test can step the next frame only once everything under way has
/// handed its results over, and every run sees them at the same frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly ManualResetEventSlim delivered = new(initialState: true);
    private readonly Lock gate = new();
    private int expected;

    public void Post(Action work) => pending.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public int Count => pending.Count;

    /// <summary>Pieces of work under way that have not yet handed over all they will post.</summary>
    public int Expected => Volatile.Read(ref expected);

    /// <summary>Counts a piece of work under way until the returned hand-over is disposed, after its last post.</summary>
    public IDisposable Expect()
    {
        lock (gate)
        {
            if (expected++ == 0)
            {
                delivered.Reset();
            }
        }

        return new HandOver(this);
    }

    /// <summary>Waits until no work under way has anything left to post; for tests and tools, never the frame loop.</summary>
    public bool WaitUntilDelivered(TimeSpan limit) => delivered.Wait(limit);

    internal void Drain()
    {
        // Only what was queued before this frame; work posted by the work itself waits a frame.
        for (var count = pending.Count; count > 0 && pending.TryDequeue(out var work); count--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Logging.Log.Error($"Main-thread work failed: {e.Message}", e);
            }
        }
    }

    private void Done()
    {
        lock (gate)
        {
            if (--expected == 0)
            {
                delivered.Set();
            }
        }
    }

    private sealed class HandOver(MainThreadQueue queue) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
            {
                queue.Done();
            }
        }
    }
}
