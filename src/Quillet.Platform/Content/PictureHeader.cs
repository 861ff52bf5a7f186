using System.Buffers.Binary;

namespace Quillet.Platform.Content;

/// <summary>
/// The size a PNG or JPEG declares, read from its header without decoding it, and whether any picture
/// data follows: a header alone would otherwise decode to a blank picture of any size.
/// </summary>
internal readonly record struct PictureHeader(int Width, int Height)
{
    /// <summary>Larger sides are refused before decoding: a small file could otherwise ask for gigabytes of pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>Pictures decode to RGBA.</summary>
    public const int BytesPerPixel = 4;

    public long DecodedBytes => (long)Width * Height * BytesPerPixel;

    public static bool IsPicture(ReadOnlySpan<byte> bytes) => IsPng(bytes) || IsJpeg(bytes);

    /// <exception cref="InvalidDataException">The bytes are no PNG or JPEG, are cut off, hold no picture data or are too large a side.</exception>
    public static PictureHeader Read(ReadOnlySpan<byte> bytes)
    {
        var header = IsPng(bytes) ? ReadPng(bytes)
            : IsJpeg(bytes) ? ReadJpeg(bytes)
            : throw new InvalidDataException("not a PNG or JPEG picture");
        if (header.Width < 1 || header.Height < 1)
        {
            throw new InvalidDataException($"it declares {header.Width}×{header.Height} pixels");
        }

        return header.Width > MaxSide || header.Height > MaxSide
            ? throw new InvalidDataException($"{header.Width}×{header.Height} is over the limit of {MaxSide} pixels a side")
            : header;
    }

    private static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);

    private static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    private static PictureHeader ReadPng(ReadOnlySpan<byte> bytes)
    {
        const int ChunksStart = 8;
        if (bytes.Length < ChunksStart + 8 + 13 || !bytes[(ChunksStart + 4)..].StartsWith("IHDR"u8))
        {
            throw new InvalidDataException("the PNG is cut off before its header");
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(bytes[(ChunksStart + 8)..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(bytes[(ChunksStart + 12)..]);
        var header = new PictureHeader((int)Math.Min(width, int.MaxValue), (int)Math.Min(height, int.MaxValue));
        // Length, type, data and CRC: the data ends where the chunks say, or the file is cut off.
        for (long at = ChunksStart; at + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[(int)at..]);
            var type = bytes.Slice((int)at + 4, 4);
            var next = at + 12 + length;
            if (next > bytes.Length)
            {
                throw new InvalidDataException($"the PNG is cut off inside its {System.Text.Encoding.ASCII.GetString(type)} chunk");
            }

            if (type.SequenceEqual("IDAT"u8) && length > 0)
            {
                return header;
            }

            if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            at = next;
        }

        throw new InvalidDataException("the PNG holds no picture data");
    }

    private static PictureHeader ReadJpeg(ReadOnlySpan<byte> bytes)
    {
        PictureHeader? header = null;
        for (var at = 2; at + 4 <= bytes.Length;)
        {
            if (bytes[at] != 0xFF)
            {
                throw new InvalidDataException("the JPEG's markers are damaged");
            }

            var marker = bytes[at + 1];
            if (marker == 0xFF || marker == 0x01 || marker is >= 0xD0 and <= 0xD8)
            {
                // Fill bytes and markers without a length.
                at += marker == 0xFF ? 1 : 2;
                continue;
            }

            if (marker == 0xD9)
            {
                break;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            var next = at + 2 + length;
            if (length < 2 || next > bytes.Length)
            {
                throw new InvalidDataException("the JPEG is cut off inside its header");
            }

            if (IsFrameStart(marker) && length >= 7)
            {
                header = new PictureHeader(BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..]));
            }
            else if (marker == 0xDA)
            {
                // Scan data follows its header; an end marker straight after it is no data.
                var data = bytes[next..];
                return header is { } frame && data.Length > 0 && !data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD9])
                    ? frame
                    : throw new InvalidDataException(header == null ? "the JPEG's scan comes before its frame header" : "the JPEG holds no picture data");
            }

            at = next;
        }

        throw new InvalidDataException(header == null ? "the JPEG has no frame header" : "the JPEG holds no picture data");
    }

    /// <summary>SOF0 to SOF15, less the markers that share their range (DHT, JPG, DAC).</summary>
    private static bool IsFrameStart(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
}
