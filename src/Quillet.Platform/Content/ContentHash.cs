using System.IO.Hashing;

namespace Quillet.Platform.Content;

/// <summary>The 128-bit content hash of bundles: what the manifest lists and what the cache checks files against.</summary>
public static class ContentHash
{
    public static UInt128 Of(ReadOnlySpan<byte> content) => XxHash128.HashToUInt128(content);

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public static string ToHex(UInt128 hash) => hash.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
}
