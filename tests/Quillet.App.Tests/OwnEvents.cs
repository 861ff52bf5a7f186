using System.Collections;

namespace Quillet.App.Tests;

/// <summary>
/// Keeps only the raises of a process-wide event that happen in the flow of execution that made it (the
/// test's own steps and the work they start), so tests side by side each see their own, as the log capture
/// does for the log.
/// </summary>
public sealed class OwnEvents<T> : IReadOnlyList<T>
{
    private static readonly AsyncLocal<object?> Flow = new();

    private readonly object flow = Flow.Value ??= new object();
    private readonly List<T> seen = [];
    private readonly Lock gate = new();

    public int Count
    {
        get
        {
            lock (gate)
            {
                return seen.Count;
            }
        }
    }

    public T this[int index]
    {
        get
        {
            lock (gate)
            {
                return seen[index];
            }
        }
    }

    public void Add(T value)
    {
        if (Flow.Value != flow)
        {
            return;
        }

        lock (gate)
        {
            seen.Add(value);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            seen.Clear();
        }
    }

    public IEnumerator<T> GetEnumerator()
    {
        lock (gate)
        {
            return ((IEnumerable<T>)[.. seen]).GetEnumerator();
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
