/*
 * Searches a HammingIndex with descriptors whose right answer is known from how they were made.
 * Descriptors lie end to end in flat arrays, Words values each, and a result names the set, the
 * item within it and the distance in bits. The seeds are fixed, so each run searches the same
 * data.
 */
using Quillet.Vision;

namespace Quillet.Vision.Tests;

/// <summary>
/// The index over three sets of seeded random descriptors: random descriptors lie about 128 bits apart, so a
/// query made from an indexed one by flipping a few bits has that one as its nearest, wherever its keys fall.
/// </summary>
public sealed class HammingIndexTests
{
    private const int Words = Features.DescriptorWords;
    private static readonly ulong[][] Sets = [Random(1, 3000), Random(2, 1), Random(3, 5000)];

    public static TheoryData<int, int, int> Flips => new()
    {
        // set, item, bits flipped
        { 0, 0, 0 },
        { 0, 2999, 2 },
        { 1, 0, 4 },
        { 2, 1234, 0 },
        { 2, 4999, 3 },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void A_near_copy_of_an_indexed_descriptor_finds_it_first_and_only_among_the_sets_asked_for(int set, int item, int flipped)
    {
        var index = new HammingIndex(Sets);
        var query = Sets[set].AsSpan(item * Words, Words).ToArray();
        var random = new Random(item);
        for (var f = 0; f < flipped; f++)
        {
            // The same bit can be drawn twice and so flip back, which is why the distance is
            // checked as at most the number of flips.
            var bit = random.Next(Words * 64);
            // The high part of the bit number picks the word and the low six bits the place in it:
            // bit 70 is bit 6 of word 1.
            query[bit >> 6] ^= 1UL << (bit & 63);
        }

        var found = new (int Set, int Item, int Distance)[2];
        index.Search(query, found, 2);
        Assert.Equal((set, item), (found[0].Set, found[0].Item));
        Assert.True(found[0].Distance <= flipped, $"distance {found[0].Distance}");

        // The last argument lists the sets that may answer, here all but the query's own.
        index.Search(query, found, 2, new HashSet<int>(Enumerable.Range(0, Sets.Length).Where(s => s != set)));
        Assert.All(found, f => Assert.NotEqual(set, f.Set));
    }

    [Fact]
    public void Every_indexed_descriptor_is_found_as_itself_and_a_pattern_shared_by_a_crowd_is_not_found()
    {
        // One descriptor repeated 200 times, so that no copy of it stands out as a match.
        var crowd = Enumerable.Repeat(Sets[1], 200).SelectMany(d => d).ToArray();
        var index = new HammingIndex([Sets[0], crowd]);
        var found = new (int Set, int Item, int Distance)[Sets[0].Length / Words];

        index.Search(Sets[0], found, 1);
        Assert.Equal(Enumerable.Range(0, found.Length).Select(i => (0, i, 0)), found);

        var alone = new (int Set, int Item, int Distance)[1];
        index.Search(Sets[1], alone, 1);
        // A set of -1 marks a result slot for which nothing was found.
        Assert.Equal(-1, alone[0].Set);
    }

    private static ulong[] Random(int seed, int count)
    {
        var random = new Random(seed);
        // NextInt64 gives no negative numbers, so its top bit is always 0; the second draw fills
        // bit 63.
        return [.. Enumerable.Range(0, count * Words).Select(_ => (ulong)random.NextInt64() ^ ((ulong)random.Next(2) << 63))];
    }
}
