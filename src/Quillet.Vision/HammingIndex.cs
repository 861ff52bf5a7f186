using System.Buffers;
using System.Numerics;

namespace Quillet.Vision;

/// <summary>
/// Nearest neighbours among 256-bit binary descriptors by locality-sensitive hashing: each of a
/// few tables buckets every descriptor by a fixed selection of its bits, and a query is compared
/// (Hamming distance) only with the descriptors that share a bucket with it in some table. The
/// bit selections come from a fixed seed, so the same descriptors always give the same index and
/// the same answers, whichever process builds it.
/// </summary>
internal sealed class HammingIndex
{
    public const int DescriptorBytes = 32;
    private const int Words = DescriptorBytes / sizeof(ulong);
    private const int Tables = 10;
    private const int KeyBits = 20;
    private const int Seed = 20_261_223;

    // A bucket this full holds a pattern that many descriptors share (plain texture, repeated
    // print): comparing with all of them costs most of the search and, being shared, rarely
    // survives the ratio test anyway.
    private const int CrowdedBucket = 96;

    private readonly ulong[] descriptors;
    private readonly int[][] keyBits = new int[Tables][];
    private readonly int[][] bucketStarts = new int[Tables][];
    private readonly int[][] bucketed = new int[Tables][];

    /// <summary>Indexes descriptors given one after another, <see cref="DescriptorBytes"/> each.</summary>
    public HammingIndex(ReadOnlySpan<byte> packed)
    {
        Count = packed.Length / DescriptorBytes;
        descriptors = new ulong[Count * Words];
        packed[..(Count * DescriptorBytes)].CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(descriptors.AsSpan()));
        var random = new Random(Seed);
        for (var t = 0; t < Tables; t++)
        {
            keyBits[t] = [.. Enumerable.Range(0, DescriptorBytes * 8).OrderBy(_ => random.Next()).Take(KeyBits)];
        }

        Parallel.For(0, Tables, Build);
    }

    public int Count { get; }

    /// <summary>
    /// The up to <paramref name="found"/>.Length nearest indexed descriptors to each query that
    /// share a bucket with it, nearest first, as (index, distance); -1 where fewer were found.
    /// </summary>
    public void Search(ReadOnlySpan<byte> queries, Span<(int Index, int Distance)> found, int perQuery)
    {
        var seen = ArrayPool<int>.Shared.Rent(Math.Max(Count, 1));
        Array.Clear(seen, 0, Count);
        var queryWords = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(queries);
        var queryCount = queries.Length / DescriptorBytes;
        for (var q = 0; q < queryCount; q++)
        {
            var query = queryWords.Slice(q * Words, Words);
            var best = found.Slice(q * perQuery, perQuery);
            best.Fill((-1, int.MaxValue));
            for (var t = 0; t < Tables; t++)
            {
                var key = Key(query, keyBits[t]);
                var starts = bucketStarts[t];
                var members = bucketed[t];
                if (starts[key + 1] - starts[key] > CrowdedBucket)
                {
                    continue;
                }

                for (var m = starts[key]; m < starts[key + 1]; m++)
                {
                    var index = members[m];
                    if (seen[index] == q + 1)
                    {
                        continue;
                    }

                    seen[index] = q + 1;
                    Insert(best, index, Distance(query, index));
                }
            }
        }

        ArrayPool<int>.Shared.Return(seen);
    }

    private void Build(int table)
    {
        var bits = keyBits[table];
        var keys = new int[Count];
        var starts = new int[(1 << KeyBits) + 1];
        var words = descriptors.AsSpan();
        for (var i = 0; i < Count; i++)
        {
            keys[i] = Key(words.Slice(i * Words, Words), bits);
            starts[keys[i] + 1]++;
        }

        for (var k = 0; k < 1 << KeyBits; k++)
        {
            starts[k + 1] += starts[k];
        }

        var next = starts[..^1];
        var members = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            members[next[keys[i]]++] = i;
        }

        bucketStarts[table] = starts;
        bucketed[table] = members;
    }

    private static int Key(ReadOnlySpan<ulong> descriptor, int[] bits)
    {
        var key = 0;
        foreach (var bit in bits)
        {
            key = (key << 1) | (int)((descriptor[bit >> 6] >> (bit & 63)) & 1);
        }

        return key;
    }

    private int Distance(ReadOnlySpan<ulong> query, int index)
    {
        var start = index * Words;
        var distance = 0;
        for (var w = 0; w < Words; w++)
        {
            distance += BitOperations.PopCount(query[w] ^ descriptors[start + w]);
        }

        return distance;
    }

    private static void Insert(Span<(int Index, int Distance)> best, int index, int distance)
    {
        var at = best.Length;
        while (at > 0 && distance < best[at - 1].Distance)
        {
            at--;
        }

        if (at == best.Length)
        {
            return;
        }

        for (var i = best.Length - 1; i > at; i--)
        {
            best[i] = best[i - 1];
        }

        best[at] = (index, distance);
    }
}
