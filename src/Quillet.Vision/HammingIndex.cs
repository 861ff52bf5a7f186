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
/// where their owner keeps them; buckets hold (set, item) packed in one int. Only buckets that hold
/// something are kept, their keys in order and found by binary search, so a small library takes a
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

    // Keys that share their top bits lie side by side among a table's keys; where each such run
    // starts is kept, so a lookup searches a run of a few keys instead of the whole table (whose
    // binary search missed the cache at most of its twenty steps).
    private const int DirectoryBits = 16;

    // How many comparisons ahead a candidate is asked for from memory.
    private const int PrefetchAhead = 8;

    private readonly ulong[][] sets;
    private readonly int[] setStarts;
    // Each table's selected bits as a mask over each descriptor word.
    private readonly ulong[][] keyMasks = new ulong[Tables][];
    private readonly int[][] bucketKeys = new int[Tables][];
    private readonly int[][] keyRuns = new int[Tables][];
    private readonly int[][] bucketStarts = new int[Tables][];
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
    public long Bytes => sizeof(int) * (setStarts.LongLength + Sum(bucketKeys) + Sum(keyRuns) + Sum(bucketStarts) + Sum(bucketed));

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
                var run = key >> (KeyBits - DirectoryBits);
                var slot = Array.BinarySearch(bucketKeys[t], runs[run], runs[run + 1] - runs[run], key);
                if (slot < 0)
                {
                    continue;
                }

                var starts = bucketStarts[t];
                var bucket = bucketed[t].AsSpan(starts[slot], starts[slot + 1] - starts[slot]);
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
        var keptBuckets = 0;
        for (var key = 0; key < 1 << KeyBits; key++)
        {
            var size = starts[key + 1];
            keptBuckets += size > 0 && size <= CrowdedBucket ? 1 : 0;
            starts[key + 1] = starts[key] + (size <= CrowdedBucket ? size : 0);
        }

        var members = new int[starts[^1]];
        var next = starts.AsSpan(0, 1 << KeyBits).ToArray();
        for (var s = 0; s < sets.Length; s++)
        {
            for (var i = 0; i < setStarts[s + 1] - setStarts[s]; i++)
            {
                var key = keys[setStarts[s] + i];
                if (next[key] < starts[key + 1])
                {
                    members[next[key]++] = (s << ItemBits) | i;
                }
            }
        }

        var bucketKeysOfTable = new int[keptBuckets];
        var bucketStartsOfTable = new int[keptBuckets + 1];
        var b = 0;
        for (var key = 0; key < 1 << KeyBits; key++)
        {
            if (starts[key + 1] > starts[key])
            {
                bucketKeysOfTable[b] = key;
                bucketStartsOfTable[++b] = starts[key + 1];
            }
        }

        var runs = new int[(1 << DirectoryBits) + 1];
        for (int run = 0, k = 0; run <= 1 << DirectoryBits; run++)
        {
            while (k < keptBuckets && bucketKeysOfTable[k] >> (KeyBits - DirectoryBits) < run)
            {
                k++;
            }

            runs[run] = k;
        }

        bucketKeys[table] = bucketKeysOfTable;
        keyRuns[table] = runs;
        bucketStarts[table] = bucketStartsOfTable;
        bucketed[table] = members;
    }

    private static long Sum(int[][] arrays) => arrays.Sum(a => a.LongLength);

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
