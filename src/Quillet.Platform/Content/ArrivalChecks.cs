using System.Buffers.Binary;
using System.IO.Hashing;

namespace Quillet.Platform.Content;

/// <summary>
/// The CRCs of a bundle's stored entries, taken from the bytes as they download, while they are still in the
/// processor's cache. The archive's directory still decides: an entry it describes otherwise is read again.
/// </summary>
internal sealed class ArrivalChecks
{
    private readonly Dictionary<long, Seen> seen = [];
    private readonly Crc32 crc = new();
    private long header;
    private long dataStart = -1;
    private long dataEnd;
    private long fed;
    private bool stored;
    private bool over;

    /// <summary>Takes the body received so far; call it after every read.</summary>
    public void Received(ReadOnlySpan<byte> body)
    {
        while (!over && (dataStart >= 0 || TryBeginEntry(body)))
        {
            var end = Math.Min(body.Length, dataEnd);
            if (stored)
            {
                crc.Append(body[(int)fed..(int)end]);
            }

            fed = end;
            if (fed < dataEnd)
            {
                return;
            }

            if (stored)
            {
                seen[header] = new Seen(dataStart, dataEnd - dataStart, crc.GetCurrentHashAsUInt32());
                crc.Reset();
            }

            header = dataEnd;
            dataStart = -1;
        }
    }

    /// <summary>The CRC of the stored bytes behind the local header at this offset, if they are exactly these.</summary>
    public bool TryGet(long localHeader, long start, long length, out uint value)
    {
        var known = seen.TryGetValue(localHeader, out var entry) && entry.Start == start && entry.Length == length;
        value = known ? entry.Crc : 0;
        return known;
    }

    private bool TryBeginEntry(ReadOnlySpan<byte> body)
    {
        if (header + BundleArchive.LocalHeaderSize > body.Length)
        {
            return false;
        }

        var local = body[(int)header..];
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(local[6..]);
        // The directory has begun, or the sizes only follow the data: the rest is checked on opening.
        over = BinaryPrimitives.ReadUInt32LittleEndian(local) != BundleArchive.LocalHeaderSignature || (flags & 8) != 0;
        var start = header + BundleArchive.LocalHeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        if (over || start > body.Length)
        {
            return false;
        }

        stored = BinaryPrimitives.ReadUInt16LittleEndian(local[8..]) == 0;
        dataStart = fed = start;
        dataEnd = start + BinaryPrimitives.ReadUInt32LittleEndian(local[18..]);
        return true;
    }

    private readonly record struct Seen(long Start, long Length, uint Crc);
}
