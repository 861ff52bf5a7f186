/*
 * Opens a zip bundle held in memory and returns its files by name, or throws a
 * BundleFormatException when a check fails. Read works from the back: it finds the end record,
 * which leads to the directory, walks the directory's entries against the limits, and only then
 * has Extract fetch and check the data. Sizes, method and checksum come from the directory; the
 * local header tells only where the data begins. Large archives are extracted on several threads,
 * which share read-only input and an array with one slot per entry. One bad entry fails the whole
 * archive.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Content;

/// <summary>
/// Reads a zip container held in memory. Every entry is checked before any is handed out: its name,
/// the entry count and total size against the limits, its size after inflating and its CRC.
/// Stored entries are slices of the file's bytes, so opening copies nothing.
/// </summary>
internal static class BundleArchive
{
    private const uint EndOfDirectorySignature = 0x06054b50;
    private const uint DirectoryEntrySignature = 0x02014b50;
    internal const uint LocalHeaderSignature = 0x04034b50;
    private const int EndOfDirectorySize = 22;
    private const int DirectoryEntrySize = 46;
    internal const int LocalHeaderSize = 30;
    /// <summary>
    /// The sum of declared sizes, 4,194,304 bytes, from which entries are extracted in parallel.
    /// </summary>
    private const long ParallelFrom = 4L << 20;

    /// <param name="arrived">CRCs already taken from the bytes as they downloaded, or null.</param>
    public static Dictionary<string, ReadOnlyMemory<byte>> Read(ReadOnlyMemory<byte> file, ContentBundleLimits limits, ArrivalChecks? arrived = null)
    {
        var bytes = file.Span;
        var end = FindEndOfDirectory(bytes);
        // The end record was found with all its 22 bytes, so these fixed offsets lie inside the
        // file.
        var count = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(end + 10)..]);
        var directorySize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(end + 12)..]);
        var directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(end + 16)..]);
        // Zip64 archives put these all-ones values here and keep the real numbers in another
        // record.
        if (count == ushort.MaxValue || directoryOffset == uint.MaxValue)
        {
            throw new BundleFormatException("the archive uses the zip64 format, which bundles do not");
        }

        if (count > limits.MaxEntries)
        {
            throw new BundleFormatException($"the archive holds {count} entries, more than the limit of {limits.MaxEntries}");
        }

        // Added as long, since two uints could wrap: 4,294,967,000 + 1,000 would come to 704.
        // Passing also means that the offset fits the int cast below.
        if ((long)directoryOffset + directorySize > end)
        {
            throw new BundleFormatException("the archive's directory lies outside the file (truncated or damaged)");
        }

        var listed = new List<DirectoryEntry>(count);
        long total = 0;
        var at = (int)directoryOffset;
        for (var i = 0; i < count; i++)
        {
            var entry = ReadDirectoryEntry(bytes, ref at);
            total += entry.Size;
            // These are declared sizes, so the limit stops a huge archive before anything is
            // inflated; Inflate then holds each entry to its size. Folder entries count too.
            if (total > limits.MaxTotalBytes)
            {
                throw new BundleFormatException($"the archive inflates past the limit of {limits.MaxTotalBytes} bytes");
            }

            // A name that ends in a slash is a folder: it was checked and counted but yields no
            // content.
            if (!entry.Name.EndsWith('/'))
            {
                listed.Add(entry);
            }
        }

        if (listed.Count == 0)
        {
            throw new BundleFormatException(count == 0 ? "the archive holds no entries" : "the archive holds folders but no files");
        }

        var contents = new ReadOnlyMemory<byte>[listed.Count];
        // Checksums and inflating dominate a large bundle; its entries are checked side by side.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = total >= ParallelFrom ? -1 : 1 };
        try
        {
            // Each call writes only the slot of its own index, so no lock is needed and
            // contents[i] belongs to listed[i]. The lambda takes the memory, not the span, because
            // a span cannot be captured.
            Parallel.For(0, listed.Count, parallel, i => contents[i] = Extract(file, listed[i], arrived));
        }
        catch (AggregateException e) when (e.InnerExceptions.OfType<BundleFormatException>().FirstOrDefault() is { } first)
        {
            // Parallel.For wraps what its body throws, even on one thread; unwrapping gives
            // callers the same BundleFormatException that the other checks throw directly.
            throw first;
        }

        var entries = new Dictionary<string, ReadOnlyMemory<byte>>(listed.Count, StringComparer.Ordinal);
        for (var i = 0; i < listed.Count; i++)
        {
            // Names compare by ordinal, so a.png and A.png are two entries; the same name twice is
            // refused rather than letting one hide the other.
            if (!entries.TryAdd(listed[i].Name, contents[i]))
            {
                throw new BundleFormatException($"the archive holds the entry {listed[i].Name} twice");
            }
        }

        return entries;
    }

    /// <summary>Why a name could reach outside the bundle if anyone ever wrote it to disk, or null when it could not.</summary>
    internal static string? NameFault(string name) =>
        name.Length == 0 ? "is empty"
        : name[0] is '/' or '\\' ? "is absolute"
        : name.Split('/').Any(segment => segment == "..") ? "climbs out with '..'"
        : name.AsSpan().IndexOfAny('\\', ':', '\0') >= 0 ? "holds a '\\', a ':' or a NUL character"
        : null;

    private static int FindEndOfDirectory(ReadOnlySpan<byte> bytes)
    {
        // The end record sits at the very end, unless a comment of up to 64 KB follows it.
        var lowest = Math.Max(0, bytes.Length - EndOfDirectorySize - ushort.MaxValue);
        // For a file shorter than 22 bytes the start is already below lowest, so the loop does not
        // run and the throw follows.
        for (var at = bytes.Length - EndOfDirectorySize; at >= lowest; at--)
        {
            // The signature may turn up by chance inside a comment, so the record's comment must
            // also end exactly where the file does: in a 1,000-byte file with no comment, 978 + 22
            // + 0 = 1,000.
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]) == EndOfDirectorySignature
                && at + EndOfDirectorySize + BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 20)..]) == bytes.Length)
            {
                return at;
            }
        }

        throw new BundleFormatException("the file is not a zip archive, or it is truncated");
    }

    /// <summary>
    /// Reads the entry at the given offset and moves the offset to the next one; the lengths of
    /// name, extra field and comment differ by entry, so entries can only be reached in turn.
    /// </summary>
    private static DirectoryEntry ReadDirectoryEntry(ReadOnlySpan<byte> bytes, ref int at)
    {
        if (at + DirectoryEntrySize > bytes.Length || BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]) != DirectoryEntrySignature)
        {
            throw new BundleFormatException("the archive's directory is damaged");
        }

        var header = bytes.Slice(at, DirectoryEntrySize);
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        var method = BinaryPrimitives.ReadUInt16LittleEndian(header[10..]);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        var packedSize = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(header[24..]);
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header[30..]);
        var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(header[32..]);
        var localOffset = BinaryPrimitives.ReadUInt32LittleEndian(header[42..]);
        // With an 8-byte name and neither extra field nor comment, the next entry begins 54 bytes
        // on.
        var next = at + DirectoryEntrySize + nameLength + extraLength + commentLength;
        if (next > bytes.Length)
        {
            throw new BundleFormatException("the archive's directory is damaged");
        }

        var name = Encoding.UTF8.GetString(bytes.Slice(at + DirectoryEntrySize, nameLength));
        if (NameFault(name) is { } fault)
        {
            throw new BundleFormatException($"the archive holds the entry name '{PrintableText.Of(name)}', which {fault}");
        }

        at = next;
        if ((flags & 1) != 0)
        {
            throw new BundleFormatException($"the entry {name} is encrypted");
        }

        if (method is not (0 or 8))
        {
            throw new BundleFormatException($"the entry {name} uses compression method {method}; bundles use stored or deflate");
        }

        return new DirectoryEntry(name, method, crc, packedSize, size, localOffset);
    }

    private static ReadOnlyMemory<byte> Extract(ReadOnlyMemory<byte> file, DirectoryEntry entry, ArrivalChecks? arrived)
    {
        var bytes = file.Span;
        var local = (long)entry.LocalOffset;
        if (local + LocalHeaderSize > bytes.Length || BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)local..]) != LocalHeaderSignature)
        {
            throw new BundleFormatException($"the entry {entry.Name} is damaged or cut off");
        }

        // The local header has name and extra lengths of its own, which may differ from the
        // directory's, so the start is reckoned from these: a header at 100 with an 8-byte name
        // and no extra field puts the data at 138.
        var dataStart = local + LocalHeaderSize
            + BinaryPrimitives.ReadUInt16LittleEndian(bytes[(int)(local + 26)..])
            + BinaryPrimitives.ReadUInt16LittleEndian(bytes[(int)(local + 28)..]);
        if (dataStart + entry.PackedSize > bytes.Length)
        {
            throw new BundleFormatException($"the entry {entry.Name} is cut off (truncated archive)");
        }

        var packed = file.Slice((int)dataStart, (int)entry.PackedSize);
        var content = entry.Method == 0 ? Stored(packed, entry) : Inflate(packed, entry);
        // A checksum taken on arrival counts only if it covers exactly this range; otherwise the
        // content is hashed here. A deflated entry is always hashed, since its checksum covers the
        // inflated bytes. Either way it must match the directory's value.
        var crc = entry.Method == 0 && arrived != null && arrived.TryGet(local, dataStart, entry.PackedSize, out var seen) ? seen : Crc32.HashToUInt32(content.Span);
        if (crc != entry.Crc)
        {
            throw new BundleFormatException($"the entry {entry.Name} is damaged (checksum mismatch)");
        }

        return content;
    }

    /// <summary>
    /// The result shares the file's buffer, so that buffer must stay unchanged while the entry is
    /// in use.
    /// </summary>
    private static ReadOnlyMemory<byte> Stored(ReadOnlyMemory<byte> packed, DirectoryEntry entry) =>
        packed.Length == entry.Size ? packed : throw new BundleFormatException($"the stored entry {entry.Name} has the wrong size");

    private static ReadOnlyMemory<byte> Inflate(ReadOnlyMemory<byte> packed, DirectoryEntry entry)
    {
        var content = new byte[entry.Size];
        try
        {
            using var inflater = new DeflateStream(new ReadOnlyMemoryStream(packed), CompressionMode.Decompress);
            // Throws EndOfStreamException when the data gives fewer bytes than declared, which the
            // catch below reports as damage.
            inflater.ReadExactly(content);
            // One byte more than declared means the entry lies about its size: a classic zip bomb.
            if (inflater.Read(new byte[1]) != 0)
            {
                throw new BundleFormatException($"the entry {entry.Name} inflates past its declared size");
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new BundleFormatException($"the entry {entry.Name} is damaged ({e.Message})", e);
        }

        return content;
    }

    private readonly record struct DirectoryEntry(string Name, ushort Method, uint Crc, uint PackedSize, uint Size, uint LocalOffset);

    /// <summary>A read-only stream over memory without copying it.</summary>
    private sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> memory) : Stream
    {
        private int position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => memory.Length;

        public override long Position
        {
            get => position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // At the end of the memory this gives 0, which tells the reader that the stream is
            // over.
            var n = Math.Min(buffer.Length, memory.Length - position);
            memory.Span.Slice(position, n).CopyTo(buffer);
            position += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
