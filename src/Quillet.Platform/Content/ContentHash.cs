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
        var blocks = Math.Max(1, (content.Length + BlockSize - 1) / BlockSize);
        var hashes = new UInt128[blocks];
        Parallel.For(0, blocks, i => hashes[i] = Of(content.Span.Slice(i * BlockSize, Math.Min(BlockSize, content.Length - (i * BlockSize)))));
        return Of(MemoryMarshal.AsBytes(hashes.AsSpan()));
    }

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public static string ToHex(UInt128 hash) => hash.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
}
