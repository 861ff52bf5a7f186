using System.Buffers.Binary;
using System.Text.Json;

namespace Quillet.Platform.Content;

/// <summary>
/// Checks a glTF-binary model's node graph before the model library sees it: the library walks nodes
/// recursively and at a cost that grows with the square of their depth, so a small file of deeply nested
/// nodes could end the process. Nodes must form trees (one parent each, no cycles) within the limits.
/// </summary>
internal static class ModelGraph
{
    private const uint Magic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <exception cref="InvalidDataException">The graph is too large, too deep, or not a set of trees.</exception>
    public static void Check(ReadOnlySpan<byte> glb, ContentBundleLimits limits)
    {
        var jsonChunk = JsonChunkOf(glb);
        using var json = JsonDocument.Parse(jsonChunk.ToArray());
        ModelShape.Check(json.RootElement);
        RigChecks.Check(json.RootElement, BinaryChunkAfter(glb, 20 + jsonChunk.Length));
        if (!json.RootElement.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        var count = nodes.GetArrayLength();
        if (count > limits.MaxModelNodes)
        {
            throw new InvalidDataException($"it has {count} nodes, over the limit of {limits.MaxModelNodes}");
        }

        var parents = Parents(nodes, count);
        CheckDepth(parents, limits.MaxModelDepth);
        CheckGeometry(json.RootElement, nodes, limits);
    }

    /// <summary>
    /// The triangles and vertices the model draws, each mesh counted once for every node that shows it, from
    /// the accessors' declared counts: a small file that shows one large mesh from many nodes is refused
    /// before anything is expanded.
    /// </summary>
    private static void CheckGeometry(JsonElement root, JsonElement nodes, ContentBundleLimits limits)
    {
        var meshes = root.TryGetProperty("meshes", out var m) && m.ValueKind == JsonValueKind.Array ? m : default;
        var accessors = root.TryGetProperty("accessors", out var a) && a.ValueKind == JsonValueKind.Array ? a : default;
        var perMesh = new Dictionary<int, (long Triangles, long Vertices)>();
        long triangles = 0, vertices = 0;
        foreach (var node in nodes.EnumerateArray())
        {
            if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("mesh", out var index) || !index.TryGetInt32(out var mesh)
                || meshes.ValueKind != JsonValueKind.Array || mesh < 0 || mesh >= meshes.GetArrayLength())
            {
                continue;
            }

            if (!perMesh.TryGetValue(mesh, out var size))
            {
                perMesh[mesh] = size = MeshSize(meshes[mesh], accessors);
            }

            triangles += size.Triangles;
            vertices += size.Vertices;
            if (triangles > limits.MaxModelTriangles)
            {
                throw new InvalidDataException($"it draws more than {limits.MaxModelTriangles} triangles, counting a mesh once for each node that shows it");
            }

            if (vertices > limits.MaxModelVertices)
            {
                throw new InvalidDataException($"it draws more than {limits.MaxModelVertices} vertices, counting a mesh once for each node that shows it");
            }
        }
    }

    private static (long Triangles, long Vertices) MeshSize(JsonElement mesh, JsonElement accessors)
    {
        long triangles = 0, vertices = 0;
        if (mesh.ValueKind != JsonValueKind.Object || !mesh.TryGetProperty("primitives", out var primitives) || primitives.ValueKind != JsonValueKind.Array)
        {
            return (0, 0);
        }

        foreach (var primitive in primitives.EnumerateArray())
        {
            if (primitive.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            var positions = primitive.TryGetProperty("attributes", out var attributes) && attributes.ValueKind == JsonValueKind.Object
                && attributes.TryGetProperty("POSITION", out var position) ? Count(accessors, position) : 0;
            var corners = primitive.TryGetProperty("indices", out var indices) ? Count(accessors, indices) : positions;
            var mode = primitive.TryGetProperty("mode", out var m) && m.TryGetInt32(out var value) ? value : 4;
            vertices += positions;
            triangles += mode switch
            {
                4 => corners / 3,
                5 or 6 => Math.Max(corners - 2, 0),
                _ => 0,
            };
        }

        return (triangles, vertices);
    }

    /// <summary>The count an accessor declares; the model library checks it against its buffer later.</summary>
    private static long Count(JsonElement accessors, JsonElement index) =>
        accessors.ValueKind == JsonValueKind.Array && index.TryGetInt32(out var i) && i >= 0 && i < accessors.GetArrayLength()
            && accessors[i].ValueKind == JsonValueKind.Object && accessors[i].TryGetProperty("count", out var count) && count.TryGetInt64(out var n) && n > 0
            ? n
            : 0;

    private static ReadOnlySpan<byte> JsonChunkOf(ReadOnlySpan<byte> glb)
    {
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic || BinaryPrimitives.ReadUInt32LittleEndian(glb[16..]) != JsonChunk)
        {
            throw new InvalidDataException("it is not a glTF-binary file");
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(glb[12..]);
        return length <= glb.Length - 20 ? glb.Slice(20, (int)length) : throw new InvalidDataException("its JSON chunk is cut off");
    }

    /// <summary>The binary chunk that follows the JSON chunk, or nothing.</summary>
    private static ReadOnlySpan<byte> BinaryChunkAfter(ReadOnlySpan<byte> glb, int at)
    {
        if (at > glb.Length - 8 || BinaryPrimitives.ReadUInt32LittleEndian(glb[(at + 4)..]) != BinChunk)
        {
            return [];
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(glb[at..]);
        return length <= glb.Length - at - 8 ? glb.Slice(at + 8, (int)length) : [];
    }

    private static int[] Parents(JsonElement nodes, int count)
    {
        var parents = new int[count];
        Array.Fill(parents, -1);
        var index = 0;
        foreach (var node in nodes.EnumerateArray())
        {
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (var child in children.EnumerateArray())
                {
                    var c = child.TryGetInt32(out var value) && value >= 0 && value < count ? value : throw new InvalidDataException($"node {index} names a child that does not exist");
                    parents[c] = parents[c] < 0 ? index : throw new InvalidDataException($"node {c} has more than one parent");
                }
            }

            index++;
        }

        return parents;
    }

    /// <summary>Every node's depth from its chain of parents, each chain followed once; a chain that loops back is a cycle.</summary>
    private static void CheckDepth(int[] parents, int maxDepth)
    {
        var depths = new int[parents.Length];
        var chain = new List<int>();
        for (var start = 0; start < parents.Length; start++)
        {
            chain.Clear();
            var node = start;
            while (node >= 0 && depths[node] == 0)
            {
                // A node seen again on its own chain, or a chain longer than there are nodes, loops.
                if (chain.Count >= parents.Length)
                {
                    throw new InvalidDataException($"its nodes form a cycle through node {start}");
                }

                chain.Add(node);
                node = parents[node];
            }

            var depth = node >= 0 ? depths[node] : 0;
            for (var i = chain.Count - 1; i >= 0; i--)
            {
                depths[chain[i]] = ++depth;
            }

            if (depth > maxDepth)
            {
                throw new InvalidDataException($"its nodes nest deeper than the limit of {maxDepth}");
            }
        }
    }
}
