using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Quillet.Testing;

/// <summary>Small assets made in code, so each test can show exactly the bytes it reads.</summary>
public static class TestAssets
{
    /// <summary>A PNG of one colour, RGBA.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var rows = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            rows.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                rows.Write([r, g, b, 255]);
            }
        }

        var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(rows.ToArray());
        }

        return PngOf(width, height, packed.ToArray());
    }

    /// <summary>16-bit mono PCM.</summary>
    public static byte[] Wav(short[] samples, int sampleRate = 8000)
    {
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        w.Write(36 + (samples.Length * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            w.Write(s);
        }

        return wav.ToArray();
    }

    /// <summary>A glTF-binary model: one node named "tri" holding one triangle with a colour a vertex.</summary>
    /// <param name="bufferUri">When given, the model's data is named as this outside file instead of riding along.</param>
    /// <param name="instances">When more than one, "tri" holds no mesh but this many children that each show the triangle.</param>
    public static byte[] Glb(string? bufferUri = null, int instances = 1)
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        foreach (var v in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 })
        {
            w.Write(v);
        }

        foreach (var v in new float[] { 1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 1 })
        {
            w.Write(v);
        }

        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)2);
        w.Write((ushort)0);
        var json = """
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[NODES],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0,"COLOR_0":1},"indices":2}]}],
             "buffers":[{"byteLength":92BUFFER_URI}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":48},{"buffer":0,"byteOffset":84,"byteLength":6}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                          {"bufferView":1,"componentType":5126,"count":3,"type":"VEC4"},
                          {"bufferView":2,"componentType":5123,"count":3,"type":"SCALAR"}]}
            """;
        var nodes = instances == 1
            ? """{"name":"tri","mesh":0,"translation":[0,2,0]}"""
            : $$"""{"name":"tri","children":[{{string.Join(",", Enumerable.Range(1, instances))}}]},""" + string.Join(",", Enumerable.Repeat("""{"mesh":0}""", instances));
        return Pack(
            json.Replace("BUFFER_URI", bufferUri == null ? string.Empty : $",\"uri\":\"{bufferUri}\"", StringComparison.Ordinal).Replace("NODES", nodes, StringComparison.Ordinal),
            bufferUri == null ? bin.ToArray() : null);
    }

    /// <summary>A model of one triangle whose material's texture is this picture, carried in the model's buffer.</summary>
    public static byte[] GlbWithTexture(byte[] picture)
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        foreach (var v in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 })
        {
            w.Write(v);
        }

        w.Write(picture);
        while (bin.Length % 4 != 0)
        {
            w.Write((byte)0);
        }

        var json = $$$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"tri","mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"material":0}]}],
             "materials":[{"pbrMetallicRoughness":{"baseColorTexture":{"index":0}}}],
             "textures":[{"source":0}],
             "images":[{"bufferView":1,"mimeType":"image/png"}],
             "buffers":[{"byteLength":{{{{bin.Length}}}}}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":{{{{picture.Length}}}}}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}]}
            """;
        return Pack(json, bin.ToArray());
    }

    /// <summary>
    /// A model of a strip bent by a skin of two joints: node 0 "strip" (the mesh, moved 5 along Z, which
    /// a skinned mesh ignores), node 1 "base" at the origin and its child node 2 "tip" at x = 1. Its six
    /// vertices lie on the x axis at 0.5, 1, 1.5, 2, 2 and 0; on the base, half and half, the tip, the
    /// tip, half and half, and the base. One animation "bend" drives a node through the keys given.
    /// </summary>
    /// <param name="valueCount">The output count the file claims, when it should not match the values.</param>
    /// <param name="jointOfLastVertex">Where the last vertex hangs, when it should hang on a joint the skin does not have.</param>
    /// <param name="skinJoints">How many joints the skin lists (all of them node 1 past two), when it should list too many.</param>
    public static byte[] RiggedGlb(
        float[] times,
        float[] values,
        string path = "rotation",
        string interpolation = "LINEAR",
        int target = 2,
        int? valueCount = null,
        byte jointOfLastVertex = 0,
        int skinJoints = 2)
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        var views = new List<string>();
        void View(Action write)
        {
            var start = bin.Length;
            write();
            views.Add($$"""{"buffer":0,"byteOffset":{{start}},"byteLength":{{bin.Length - start}}}""");
            while (bin.Length % 4 != 0)
            {
                w.Write((byte)0);
            }
        }

        float[] xs = [0.5f, 1, 1.5f, 2, 2, 0];
        View(() => Array.ForEach(xs, x => { w.Write(x); w.Write(0f); w.Write(0f); }));
        byte[][] joints = [[0, 0, 0, 0], [0, 1, 0, 0], [1, 0, 0, 0], [1, 0, 0, 0], [0, 1, 0, 0], [jointOfLastVertex, 0, 0, 0]];
        View(() => Array.ForEach(joints, j => w.Write(j)));
        float[][] weights = [[1, 0, 0, 0], [0.5f, 0.5f, 0, 0], [1, 0, 0, 0], [1, 0, 0, 0], [0.5f, 0.5f, 0, 0], [1, 0, 0, 0]];
        View(() => Array.ForEach(weights, k => Array.ForEach(k, w.Write)));
        float[] identity = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];
        float[] toTip = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -1, 0, 0, 1];
        View(() => { Array.ForEach(identity, w.Write); Array.ForEach(toTip, w.Write); });
        View(() => Array.ForEach(times, w.Write));
        View(() => Array.ForEach(values, w.Write));
        var width = path == "rotation" ? 4 : 3;
        var type = width == 4 ? "VEC4" : "VEC3";
        var jointList = string.Join(",", Enumerable.Range(0, skinJoints).Select(i => i == 0 ? 1 : i == 1 ? 2 : 1));
        var json = $$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0,1]}],
             "nodes":[{"name":"strip","mesh":0,"skin":0,"translation":[0,0,5]},{"name":"base","children":[2]},{"name":"tip","translation":[1,0,0]}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0,"JOINTS_0":1,"WEIGHTS_0":2} }]}],
             "skins":[{"name":"spine","joints":[{{jointList}}],"inverseBindMatrices":3}],
             "animations":[{"name":"bend","channels":[{"sampler":0,"target":{"node":{{target}},"path":"{{path}}"} }],
                            "samplers":[{"input":4,"output":5,"interpolation":"{{interpolation}}"}]}],
             "buffers":[{"byteLength":{{bin.Length}}}],
             "bufferViews":[{{string.Join(",", views)}}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":6,"type":"VEC3","min":[0,0,0],"max":[2,0,0]},
                          {"bufferView":1,"componentType":5121,"count":6,"type":"VEC4"},
                          {"bufferView":2,"componentType":5126,"count":6,"type":"VEC4"},
                          {"bufferView":3,"componentType":5126,"count":2,"type":"MAT4"},
                          {"bufferView":4,"componentType":5126,"count":{{times.Length}},"type":"SCALAR"},
                          {"bufferView":5,"componentType":5126,"count":{{valueCount ?? (values.Length / width)}},"type":"{{type}}"}]}
            """;
        return Pack(json, bin.ToArray());
    }

    /// <summary>A PNG that declares any size, with this many bytes of (not decodable) picture data; 0 gives none at all.</summary>
    public static byte[] PngHeader(int width, int height, int dataBytes) => PngOf(width, height, new byte[dataBytes]);

    /// <summary>A baseline JPEG's frame header for any size, then its end: no scan, no picture data.</summary>
    public static byte[] JpegHeader(int width, int height) =>
    [
        0xFF, 0xD8,
        0xFF, 0xC0, 0, 11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0,
        0xFF, 0xD9,
    ];

    /// <summary>A glTF-binary model of bare nodes, each given as its JSON object; its scene holds node 0.</summary>
    public static byte[] GlbOfNodes(IEnumerable<string> nodes) => GlbOfDocument($$"""{"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{{string.Join(",", nodes)}}]}""");

    /// <summary>A model of no binary chunk from the rest of its JSON document (the asset version is added).</summary>
    public static byte[] GlbOfDocument(string members) => Pack("{\"asset\":{\"version\":\"2.0\"}," + members.TrimStart()[1..], bin: null);

    /// <summary>Nodes each holding the next, this many deep.</summary>
    public static byte[] NestedGlb(int depth) =>
        GlbOfNodes(Enumerable.Range(0, depth).Select(i => i < depth - 1 ? $$"""{"children":[{{i + 1}}]}""" : "{}"));

    /// <summary>A zip with any entry names at all, for archives a bundle writer would refuse to make.</summary>
    public static byte[] Zip(params (string Name, byte[] Content)[] entries)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                stream.Write(content);
            }
        }

        return output.ToArray();
    }

    /// <summary>The glTF-binary container: its JSON chunk, then its binary chunk when it has one.</summary>
    private static byte[] Pack(string json, byte[]? bin)
    {
        var text = Encoding.UTF8.GetBytes(json);
        var textLength = (text.Length + 3) / 4 * 4;
        var glb = new MemoryStream();
        var g = new BinaryWriter(glb);
        g.Write(0x46546C67);
        g.Write(2);
        g.Write(12 + 8 + textLength + (bin == null ? 0 : 8 + bin.Length));
        g.Write(textLength);
        g.Write(0x4E4F534A);
        g.Write(text);
        g.Write(Enumerable.Repeat((byte)' ', textLength - text.Length).ToArray());
        if (bin != null)
        {
            g.Write(bin.Length);
            g.Write(0x004E4942);
            g.Write(bin);
        }

        return glb.ToArray();
    }

    /// <summary>An RGBA PNG of these dimensions around this packed picture data; empty data leaves out its chunk.</summary>
    private static byte[] PngOf(int width, int height, byte[] packed)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        if (packed.Length > 0)
        {
            Chunk(png, "IDAT", packed);
        }

        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string kind, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(kind).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        png.Write(crc);
    }
}
