using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace Quillet.Platform.Content;

/// <summary>The 128-bit content hash of bundles: what the manifest lists and what the cache checks files against.</summary>
public static class ContentHash
{
    private const int BlockSize = 4 << 20;

    public static UInt128 Of(ReadOnlySpan<byte> content) => XxHash128.HashToUInt128(content);

    /// <summary>
    /// A hash as strong as <see cref="Of"/> that a large file gets side by side: each 4 MB block hashed, then
    /// the blocks' hashes. Its values differ from <see cref="Of"/>, so it only checks a file against itself.
    /// </summary>
    internal static UInt128 OfBlocks(ReadOnlyMemory<byte> content)
    {
        var hashes = new UInt128[BlockCount(content.Length)];
        Parallel.For(0, hashes.Length, i => hashes[i] = Of(content[BlockAt(content.Length, i)].Span));
        return OfHashes(hashes);
    }

    /// <summary>Reads a whole file and takes its <see cref="OfBlocks"/> hash, each block hashed while the next is read.</summary>
    internal static (byte[] Bytes, Task<UInt128> Hash) ReadFile(string path)
    {
        var hashing = new List<Task<UInt128>>();
        var bytes = WholeFile.Read(path, BlockSize, (_, block) => hashing.Add(Task.Run(() => Of(block.Span))));
        if (hashing.Count == 0)
        {
            hashing.Add(Task.FromResult(Of([])));
        }

        return (bytes, Combine(hashing));

        static async Task<UInt128> Combine(List<Task<UInt128>> blocks) => OfHashes(await Task.WhenAll(blocks).ConfigureAwait(false));
    }

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public static string ToHex(UInt128 hash) => hash.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    private static UInt128 OfHashes(UInt128[] blocks) => Of(MemoryMarshal.AsBytes(blocks.AsSpan()));

    private static int BlockCount(int length) => Math.Max(1, (length + BlockSize - 1) / BlockSize);

    private static Range BlockAt(int length, int index) => new(index * BlockSize, Math.Min(length, (index + 1) * BlockSize));
}
