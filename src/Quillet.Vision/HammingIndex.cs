using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Quillet.Vision;

/// <summary>
/// Nearest neighbours among 256-bit binary descriptors by locality-sensitive hashing: each of a
/// few tables buckets every descriptor by a fixed selection of its bits, and a query is compared
/// (Hamming distance) only with the descriptors that share a bucket with it in some table. The
/// bit selections come from a fixed seed, so the same descriptors always give the same index and
/// the same answers, whichever process builds it. Descriptors come in sets (a page's each) and stay
/// where their owner keeps them; buckets hold (set, item) packed in one int. Only members are kept,
/// in the order of their keys, each with its key's low bits in a byte, so a small library takes a
/// small index rather than a table of every possible key.
/// </summary>
internal sealed class HammingIndex
{
    /// <summary>The most descriptors one set may hold.</summary>
    public const int MaxItems = 1 << ItemBits;
    private const int ItemBits = 14;
    private const int Words = Features.DescriptorWords;
    private const int Tables = 10;
    private const int KeyBits = 20;
    private const int Seed = 20_261_223;

    // A bucket this full holds a pattern that many descriptors share (plain texture, repeated
    // print): comparing with all of them costs most of the search and, being shared, rarely
    // survives the ratio test anyway, so such buckets are left empty.
    private const int CrowdedBucket = 96;

    // Members whose keys share their top bits lie side by side; where each such run starts is kept,
    // and a lookup scans its run's low key bytes (a few, mostly one cache line) for its bucket.
    private const int DirectoryBits = 14;
    private const int LowBits = KeyBits - DirectoryBits;

    // How many comparisons ahead a candidate is asked for from memory.
    private const int PrefetchAhead = 8;

    private readonly ulong[][] sets;
    private readonly int[] setStarts;
    // Each table's selected bits as a mask over each descriptor word.
    private readonly ulong[][] keyMasks = new ulong[Tables][];
    private readonly int[][] keyRuns = new int[Tables][];
    private readonly byte[][] lowKeys = new byte[Tables][];
    private readonly int[][] bucketed = new int[Tables][];

    /// <summary>Indexes sets of descriptors, <see cref="Words"/> words each, without copying them.</summary>
    public HammingIndex(IReadOnlyList<ulong[]> descriptorSets)
    {
        sets = [.. descriptorSets];
        setStarts = new int[sets.Length + 1];
        for (var s = 0; s < sets.Length; s++)
        {
            var items = sets[s].Length / Words;
            if (items > MaxItems)
            {
                throw new ArgumentException($"A set holds {items} descriptors; at most {MaxItems} are indexed.", nameof(descriptorSets));
            }

            setStarts[s + 1] = setStarts[s] + items;
        }

        Count = setStarts[^1];
        var random = new Random(Seed);
        for (var t = 0; t < Tables; t++)
        {
            keyMasks[t] = new ulong[Words];
            foreach (var bit in Enumerable.Range(0, Words * 64).OrderBy(_ => random.Next()).Take(KeyBits))
            {
                keyMasks[t][bit >> 6] |= 1UL << (bit & 63);
            }
        }

        Parallel.For(0, Tables, Build);
    }

    public int Count { get; }

    /// <summary>What the buckets and their directory hold, the descriptors (their owners') left out.</summary>
    public long Bytes => (sizeof(int) * (setStarts.LongLength + keyRuns.Sum(r => r.LongLength) + bucketed.Sum(b => b.LongLength))) + lowKeys.Sum(k => k.LongLength);

    /// <summary>
    /// The up to <paramref name="perQuery"/> nearest indexed descriptors to each query that share a
    /// bucket with it, nearest first, as (set, item, distance); set -1 where fewer were found.
    /// Given <paramref name="onlySets"/>, descriptors of other sets are passed over unread.
    /// </summary>
    public void Search(ReadOnlySpan<ulong> queries, Span<(int Set, int Item, int Distance)> found, int perQuery, IReadOnlySet<int>? onlySets = null)
    {
        Span<int> candidates = stackalloc int[Tables * CrowdedBucket];
        var queryCount = queries.Length / Words;
        for (var q = 0; q < queryCount; q++)
        {
            var query = queries.Slice(q * Words, Words);
            var best = found.Slice(q * perQuery, perQuery);
            best.Fill((-1, -1, int.MaxValue));
            var count = 0;
            for (var t = 0; t < Tables; t++)
            {
                var key = Key(query, keyMasks[t]);
                var runs = keyRuns[t];
                var run = key >> LowBits;
                var low = (byte)(key & ((1 << LowBits) - 1));
                var lows = lowKeys[t].AsSpan(runs[run], runs[run + 1] - runs[run]);
                var first = lows.IndexOf(low);
                if (first < 0)
                {
                    continue;
                }

                var length = 1;
                while (first + length < lows.Length && lows[first + length] == low)
                {
                    length++;
                }

                var bucket = bucketed[t].AsSpan(runs[run] + first, length);
                if (onlySets == null)
                {
                    bucket.CopyTo(candidates[count..]);
                    count += bucket.Length;
                }
                else
                {
                    foreach (var member in bucket)
                    {
                        if (onlySets.Contains(member >> ItemBits))
                        {
                            candidates[count++] = member;
                        }
                    }
                }
            }

            // Candidates lie anywhere in the library's descriptors, so each is asked for from
            // memory a few comparisons before it is needed.
            for (var c = 0; c < Math.Min(count, PrefetchAhead); c++)
            {
                Prefetch(candidates[c]);
            }

            for (var c = 0; c < count; c++)
            {
                if (c + PrefetchAhead < count)
                {
                    Prefetch(candidates[c + PrefetchAhead]);
                }

                var (set, item) = (candidates[c] >> ItemBits, candidates[c] & (MaxItems - 1));
                Insert(best, set, item, Distance(query, sets[set].AsSpan(item * Words, Words)));
            }
        }
    }

    // A hint only: the address may be stale by the time it is fetched, which costs nothing.
    private unsafe void Prefetch(int member)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref sets[member >> ItemBits][(member & (MaxItems - 1)) * Words]));
        }
    }

    // A counting sort by key: the members of a bucket come out together, in the order of their
    // sets and items, and nothing larger than the members and a count per key is allocated.
    private void Build(int table)
    {
        var masks = keyMasks[table];
        var keys = new int[Count];
        var starts = new int[(1 << KeyBits) + 1];
        for (var s = 0; s < sets.Length; s++)
        {
            for (var i = 0; i < setStarts[s + 1] - setStarts[s]; i++)
            {
                var key = Key(sets[s].AsSpan(i * Words, Words), masks);
                keys[setStarts[s] + i] = key;
                starts[key + 1]++;
            }
        }

        // Buckets too crowded to keep (searching them is skipped anyway) take no room.
        for (var key = 0; key < 1 << KeyBits; key++)
        {
            var size = starts[key + 1];
            starts[key + 1] = starts[key] + (size <= CrowdedBucket ? size : 0);
        }

        var members = new int[starts[^1]];
        var lows = new byte[members.Length];
        var next = starts.AsSpan(0, 1 << KeyBits).ToArray();
        for (var s = 0; s < sets.Length; s++)
        {
            for (var i = 0; i < setStarts[s + 1] - setStarts[s]; i++)
            {
                var key = keys[setStarts[s] + i];
                if (next[key] < starts[key + 1])
                {
                    lows[next[key]] = (byte)(key & ((1 << LowBits) - 1));
                    members[next[key]++] = (s << ItemBits) | i;
                }
            }
        }

        var runs = new int[(1 << DirectoryBits) + 1];
        for (var run = 0; run <= 1 << DirectoryBits; run++)
        {
            runs[run] = starts[run << LowBits];
        }

        keyRuns[table] = runs;
        lowKeys[table] = lows;
        bucketed[table] = members;
    }

    // The selected bits gathered word by word, in the order of their place in the descriptor.
    private static int Key(ReadOnlySpan<ulong> descriptor, ulong[] masks)
    {
        var key = 0UL;
        for (var w = 0; w < Words; w++)
        {
            key = (key << BitOperations.PopCount(masks[w])) | Gather(descriptor[w], masks[w]);
        }

        return (int)key;
    }

    private static ulong Gather(ulong word, ulong mask)
    {
        if (Bmi2.X64.IsSupported)
        {
            return Bmi2.X64.ParallelBitExtract(word, mask);
        }

        var gathered = 0UL;
        var at = 0;
        for (var rest = mask; rest != 0; rest &= rest - 1)
        {
            gathered |= ((word >> BitOperations.TrailingZeroCount(rest)) & 1) << at++;
        }

        return gathered;
    }

    /// <summary>Bits that differ between two descriptors.</summary>
    private static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b)
    {
        var distance = 0;
        for (var w = 0; w < Words; w++)
        {
            distance += BitOperations.PopCount(a[w] ^ b[w]);
        }

        return distance;
    }

    /// <summary>
    /// Keeps the nearest few in order. A descriptor that shares a bucket with the query in several
    /// tables comes again with the same distance, and is already among the best if it belongs there.
    /// </summary>
    private static void Insert(Span<(int Set, int Item, int Distance)> best, int set, int item, int distance)
    {
        var at = best.Length;
        while (at > 0 && distance <= best[at - 1].Distance)
        {
            if (distance == best[at - 1].Distance && best[at - 1].Set == set && best[at - 1].Item == item)
            {
                return;
            }

            at--;
        }

        // Among equals the one seen first stays ahead.
        while (at < best.Length && best[at].Distance == distance)
        {
            at++;
        }

        if (at == best.Length)
        {
            return;
        }

        for (var i = best.Length - 1; i > at; i--)
        {
            best[i] = best[i - 1];
        }

        best[at] = (set, item, distance);
    }
}
