/*
 * Turns a clip's file bytes into a SoundClip of float samples. Decode looks at the leading bytes
 * and hands OGG data to the NVorbis reader, or walks the chunks of a WAV file, where the format
 * chunk must come before the data chunk that Samples converts. Failures on either path leave as a
 * RecordFormatException naming the clip.
 */
using System.Buffers.Binary;
using Quillet.Platform.Assets;

namespace Quillet.Platform.Content;

/// <summary>Decodes OGG Vorbis and PCM WAV clips to float samples, told apart by their first bytes.</summary>
internal static class ClipDecoder
{
    private const int MaxChannels = 8;
    private const int MaxSampleRate = 384_000;

    public static SoundClip Decode(string path, ReadOnlyMemory<byte> bytes)
    {
        // The catch is broad on purpose of the contract: library errors and slices past the end of
        // a damaged file also reach the caller as RecordFormatException, with the cause kept
        // inside.
        try
        {
            var span = bytes.Span;
            if (span.StartsWith("OggS"u8))
            {
                return DecodeOgg(path, bytes);
            }

            if (span.Length >= 12 && span.StartsWith("RIFF"u8) && span[8..12].SequenceEqual("WAVE"u8))
            {
                return DecodeWav(path, span);
            }

            throw new InvalidDataException("neither an OGG nor a WAV file");
        }
        catch (Exception e) when (e is not RecordFormatException)
        {
            throw new RecordFormatException($"The clip {path} cannot be decoded: {e.Message}", e);
        }
    }

    private static SoundClip DecodeOgg(string path, ReadOnlyMemory<byte> bytes)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes.ToArray(), writable: false), closeOnDispose: true);
        // TotalSamples counts per channel, hence the product. The cap of 16,777,216 floats limits
        // only what is reserved up front on the header's word; the list still grows for longer
        // clips.
        var samples = new List<float>((int)Math.Min(reader.TotalSamples * reader.Channels, 1 << 24));
        var buffer = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            samples.AddRange(buffer.AsSpan(0, read));
        }

        return SoundClip.FromSamples(path, [.. samples], reader.Channels, reader.SampleRate);
    }

    private static SoundClip DecodeWav(string path, ReadOnlySpan<byte> file)
    {
        int format = 0, channels = 0, sampleRate = 0, bits = 0;
        // Chunks start after the 12-byte RIFF header, and each needs 8 bytes for its id and size.
        for (var at = 12; at + 8 <= file.Length;)
        {
            var id = file.Slice(at, 4);
            // Clamped to the bytes left while still unsigned, so a size of 0xFFFFFFFF means the
            // rest of the file and never turns negative.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]), (uint)(file.Length - at - 8));
            var body = file.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (channels is < 1 or > MaxChannels)
                {
                    throw new InvalidDataException($"the format gives {channels} channels; a clip has 1 to {MaxChannels}");
                }

                // The rate is read as signed, so a stored value above int.MaxValue turns negative
                // and is refused here too.
                if (sampleRate is < 1 or > MaxSampleRate)
                {
                    throw new InvalidDataException($"the format gives a sample rate of {sampleRate} Hz; a clip has 1 to {MaxSampleRate} Hz");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new InvalidDataException("the data comes before its format");
                }

                return SoundClip.FromSamples(path, Samples(body, format, bits), channels, sampleRate);
            }

            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException("no sample data");
    }

    private static float[] Samples(ReadOnlySpan<byte> data, int format, int bits)
    {
        var width = bits / 8;
        // Max avoids dividing by zero when bits is below 8. Leftover bytes are dropped: 7 bytes at
        // 16 bits give 3 samples.
        var samples = new float[data.Length / Math.Max(width, 1)];
        for (var i = 0; i < samples.Length; i++)
        {
            var at = data[(i * width)..];
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. 24-bit ones
            // fill the top three bytes of an int to carry the sign: FF FF FF becomes -256 /
            // 2147483648.
            samples[i] = (format, bits) switch
            {
                (1, 8) => (at[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                (1, 24) => ((at[2] << 24) | (at[1] << 16) | (at[0] << 8)) / 2147483648f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(at),
                _ => throw new InvalidDataException($"WAV format {format} with {bits} bits a sample is not supported"),
            };
        }

        return samples;
    }
}
