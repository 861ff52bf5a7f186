namespace Quillet.Desktop.TextRendering;

/// <summary>
/// Laid-out texts by content, family, size and width, so a text drawn again unchanged is neither shaped nor broken
/// again. A text laid out without a break fits any wider rectangle too, so a label that grows or shrinks with an
/// animation keeps its layout. Layouts not asked for in a while are dropped.
/// </summary>
internal sealed class LineCache(TextLayouter layouter, TimeProvider clock)
{
    private static readonly TimeSpan KeptUnused = TimeSpan.FromSeconds(5);

    private readonly Dictionary<Key, Chain> chains = [];
    private long lastSweep = clock.GetTimestamp();

    public TextLayout Get(string content, FontFamily family, float size, float width)
    {
        var now = clock.GetTimestamp();
        var key = new Key(content, family, size);
        if (!chains.TryGetValue(key, out var chain))
        {
            chain = new Chain();
            chains[key] = chain;
        }

        var entry = chain.First;
        while (entry != null && !entry.Fits(width))
        {
            entry = entry.Next;
        }

        if (entry == null)
        {
            // One content laid out at several widths keeps a layout for each.
            entry = new Entry(layouter.Lay(content, family, size, width), width) { Next = chain.First };
            chain.First = entry;
        }

        entry.LastUsed = now;
        if (clock.GetElapsedTime(lastSweep, now) > KeptUnused)
        {
            Sweep(now);
        }

        return entry.Layout;
    }

    private void Sweep(long now)
    {
        lastSweep = now;
        foreach (var (key, chain) in chains)
        {
            chain.DropUnusedSince(now, clock);
            if (chain.First == null)
            {
                chains.Remove(key);
            }
        }
    }

    private readonly record struct Key(string Content, FontFamily Family, float Size);

    private sealed class Chain
    {
        public Entry? First { get; set; }

        public void DropUnusedSince(long now, TimeProvider clock)
        {
            Entry? last = null;
            for (var entry = First; entry != null; entry = entry.Next)
            {
                if (clock.GetElapsedTime(entry.LastUsed, now) <= KeptUnused)
                {
                    if (last == null)
                    {
                        First = entry;
                    }
                    else
                    {
                        last.Next = entry;
                    }

                    last = entry;
                }
            }

            if (last == null)
            {
                First = null;
            }
            else
            {
                last.Next = null;
            }
        }
    }

    private sealed class Entry(TextLayout layout, float width)
    {
        public TextLayout Layout { get; } = layout;

        public Entry? Next { get; set; }

        public long LastUsed { get; set; }

        public bool Fits(float other) => other == width || (Layout.Unbroken && other >= Layout.Width);
    }
}
