using System.Collections.Concurrent;

namespace Quillet.Vision.Evaluation;

/// <summary>Work spread over the cores, one item at a time to whichever core is free.</summary>
internal static class SideBySide
{
    public static void ForEach<TItem>(IEnumerable<TItem> items, int? cores, Action<TItem> work) =>
        Parallel.ForEach(
            Partitioner.Create(items, EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = cores ?? Environment.ProcessorCount },
            work);
}

/// <summary>
/// Workers (renderers, trackers) that cost too much to make for each item of work spread over the cores: a worker
/// given back is taken again by the next item, and those made are disposed together.
/// </summary>
internal sealed class SideBySide<TWorker>(Func<TWorker> make, Action<TWorker> dispose) : IDisposable
{
    private readonly ConcurrentBag<TWorker> free = [];

    /// <summary>Runs the work with a worker of its own, made if none is free, and gives the worker back after.</summary>
    public void With(Action<TWorker> work)
    {
        var worker = free.TryTake(out var taken) ? taken : make();
        work(worker);
        free.Add(worker);
    }

    public void Dispose()
    {
        foreach (var worker in free)
        {
            dispose(worker);
        }
    }
}
