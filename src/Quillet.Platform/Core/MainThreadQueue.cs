using System.Collections.Concurrent;

namespace Quillet.Platform.Core;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action work) => pending.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public int Count => pending.Count;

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
}
