/*
 * Parse checks the header, walks the chunks and keeps the first JSON and the first binary one;
 * ToBytes writes a fresh file from them. Document can be edited between the two, which is how
 * unreadable images get replaced before decoding. Chunks of other types, and repeats, are not
 * carried over.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Quillet.Platform.Assets;

namespace Quillet.Desktop.Authoring;

/// <summary>The two chunks of a glTF-binary file: its JSON document and its binary buffer, taken apart and put back together.</summary>
public sealed class GlbFile
{
    private const uint Magic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    private GlbFile(JsonObject document, byte[]? binary)
    {
        Document = document;
        Binary = binary;
    }

    public JsonObject Document { get; }

    /// <summary>
    /// Null when the file has no binary chunk; ToBytes then writes none.
    /// </summary>
    public byte[]? Binary { get; }

    /// <exception cref="ModelFileException">The bytes are not a glTF-binary file, or it is cut short or broken.</exception>
    public static GlbFile Parse(ReadOnlySpan<byte> file)
    {
        // Twenty bytes are the 12-byte header and the first chunk's 8-byte header. The length is
        // tested first because reading from a shorter span would throw another exception.
        if (file.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic)
        {
            throw new ModelFileException("is not a glTF-binary file (no glTF header)");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (version != 2)
        {
            throw new ModelFileException($"is glTF version {version}; only version 2 can be read");
        }

        // Only a length beyond the file is refused; bytes after the stated length are ignored, as
        // the loop stops there.
        if (length > file.Length)
        {
            throw new ModelFileException($"is cut short: the header says {length} bytes, the file has {file.Length}");
        }

        JsonObject? document = null;
        byte[]? binary = null;
        var at = 12;
        while (at + 8 <= length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            // With length 100 and at 60, a chunk may hold at most 32 bytes. Passing this test also
            // means the size fits the int casts below.
            if (size > length - at - 8)
            {
                throw new ModelFileException($"has a chunk at byte {at} that runs past the end of the file");
            }

            var content = file.Slice(at + 8, (int)size);
            if (type == JsonChunk && document == null)
            {
                document = ParseJson(content);
            }
            else if (type == BinChunk && binary == null)
            {
                binary = content.ToArray();
            }

            // The stated size is taken as it is, without rounding up, so it has to include the
            // chunk's padding.
            at += 8 + (int)size;
        }

        return new GlbFile(document ?? throw new ModelFileException("has no JSON chunk"), binary);
    }

    /// <summary>The file again, with the document as it is now.</summary>
    public byte[] ToBytes()
    {
        // The text is serialised anew and may differ in length from what was read, so each size
        // below is computed from it.
        var json = Encoding.UTF8.GetBytes(Document.ToJsonString());
        var jsonPadded = Pad(json.Length);
        var binPadded = Binary == null ? 0 : Pad(Binary.Length);
        // For 5 bytes of JSON and 6 of binary this is 12 + 8 + 8 + 8 + 8 = 44; without the binary,
        // 28.
        var total = 12 + 8 + jsonPadded + (Binary == null ? 0 : 8 + binPadded);
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], JsonChunk);
        json.CopyTo(span[20..]);
        // JSON allows trailing spaces but not zero bytes. The binary chunk's padding needs no
        // fill, since a new array is already zero.
        span.Slice(20 + json.Length, jsonPadded - json.Length).Fill((byte)' ');
        if (Binary != null)
        {
            var at = 20 + jsonPadded;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binPadded);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], BinChunk);
            Binary.CopyTo(span[(at + 8)..]);
        }

        return bytes;
    }

    /// <summary>
    /// An array or a bare null parses but is not an object, so it is refused too. The
    /// ModelFileExceptions thrown inside pass the catch untouched.
    /// </summary>
    private static JsonObject ParseJson(ReadOnlySpan<byte> content)
    {
        try
        {
            // A repeated key would otherwise surface as a dictionary's own complaint when the node is first read.
            return DuplicateKeys.Find(content) is { } repeated ? throw new ModelFileException($"has a JSON chunk with the key {repeated} written twice")
                : JsonNode.Parse(content) as JsonObject ?? throw new ModelFileException("has a JSON chunk that is not an object");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ModelFileException($"has a broken JSON chunk: {e.Message}", e);
        }
    }

    /// <summary>
    /// Rounds up to a multiple of 4 by clearing the two lowest bits: 5 becomes 8, and 8 stays 8.
    /// </summary>
    private static int Pad(int length) => (length + 3) & ~3;
}
