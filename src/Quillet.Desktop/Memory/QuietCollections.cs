using Quillet.Platform.Core;

namespace Quillet.Desktop.Memory;

/// <summary>
/// Gives the collector's spent memory back to the system at moments nobody watches a frame closely: once start-up's
/// work has handed over, and shortly after each book is left. On its own the collector keeps what start-up and a book
/// leave behind committed, because an idle screen never asks it for a full collection.
/// </summary>
public sealed class QuietCollections : IFrameSystem
{
    /// <summary>Seconds of application time after start, or after a book is left, before the collection.</summary>
    public const double Delay = 2;

    private double? dueAt = Delay;

    public FramePhase Phase => FramePhase.Late;

    /// <summary>Full collections run so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Asks for a collection once the leaving has settled.</summary>
    public void BookLeft(World world) => dueAt = world.Time + Delay;

    public void Step(World world)
    {
        if (dueAt is not { } due || world.Time < due || world.MainThread.Expected > 0)
        {
            return;
        }

        dueAt = null;
        Collections++;
        // Compacting and decommitting: the pause is one, where holding the memory would last all afternoon. Pictures
        // and buffers nobody disposed free their native memory in finalizers, which the second collection follows; then
        // the C allocator gives back what they and the book's native buffers left free.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
