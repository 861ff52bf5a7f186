using System.Runtime.CompilerServices;

namespace Quillet.Platform.Assets;

/// <summary>
/// The objects of one kind that are still alive and the bytes they hold, kept without keeping them
/// alive: a memory report counts what nobody has let go of yet, whoever holds it.
/// </summary>
public sealed class LiveObjects<T>(Func<T, long> bytesOf)
    where T : class
{
    private static readonly object Seen = new();
    private readonly ConditionalWeakTable<T, object> live = [];

    public void Add(T item) => live.AddOrUpdate(item, Seen);

    /// <summary>How many are alive and their bytes now; an object nobody holds counts until the collector has run.</summary>
    public (int Count, long Bytes) Tally()
    {
        var count = 0;
        long bytes = 0;
        foreach (var (item, _) in live)
        {
            count++;
            bytes += bytesOf(item);
        }

        return (count, bytes);
    }
}
