using System.Buffers.Binary;
using System.Text.Json;
using Quillet.Platform.Models;

namespace Quillet.Platform.Content;

/// <summary>
/// Checks what a glTF model's animations and skins refer to before the model library links them: a
/// channel's node and sampler, a sampler's key and value counts, a skin's joints and the joints its
/// vertices hang on. The model library would otherwise refuse such a file with a message that names
/// neither the animation nor the skin. Arrays are read into lists once: indexing a JSON array of
/// objects walks it from the start.
/// </summary>
internal static class RigChecks
{
    /// <exception cref="InvalidDataException">An animation or skin refers to what is not there, or holds too many joints.</exception>
    public static void Check(JsonElement document, ReadOnlySpan<byte> binary)
    {
        var nodes = Items(document, "nodes");
        var accessors = Items(document, "accessors");
        foreach (var (animation, label) in Named(document, "animations", "animation"))
        {
            var samplers = Items(animation, "samplers");
            foreach (var channel in Items(animation, "channels"))
            {
                var target = Field(channel, "target");
                if (Field(target, "node") is { } node && !(node.TryGetInt32(out var n) && n >= 0 && n < nodes.Count))
                {
                    throw new InvalidDataException($"its {label} drives node {node}, which the model does not have");
                }

                if (Int(channel, "sampler") is not { } sampler || sampler >= samplers.Count)
                {
                    throw new InvalidDataException($"its {label} has a channel without a sampler");
                }

                var weights = Field(target, "path") is { ValueKind: JsonValueKind.String } path && path.GetString() == "weights";
                CheckCounts(samplers[sampler], sampler, accessors, label, weights);
            }
        }

        var skins = Named(document, "skins", "skin").ToList();
        foreach (var (skin, label) in skins)
        {
            var joints = Items(skin, "joints");
            if (joints.Count > Skin.MaxJoints)
            {
                throw new InvalidDataException($"its {label} has {joints.Count} joints, over the limit of {Skin.MaxJoints}");
            }

            foreach (var joint in joints)
            {
                if (!(joint.TryGetInt32(out var n) && n >= 0 && n < nodes.Count))
                {
                    throw new InvalidDataException($"its {label} has joint {joint}, a node the model does not have");
                }
            }
        }

        CheckVertexJoints(document, binary, nodes, accessors, skins);
    }

    private static void CheckCounts(JsonElement sampler, int index, List<JsonElement> accessors, string label, bool weights)
    {
        var keys = AccessorCount(sampler, "input", accessors);
        var values = AccessorCount(sampler, "output", accessors);
        var cubic = Field(sampler, "interpolation") is { ValueKind: JsonValueKind.String } mode && mode.GetString() == "CUBICSPLINE";
        var wanted = keys * (cubic ? 3 : 1);
        // A morph target's weights come one a target to a key; those channels are not played, only counted.
        if (keys <= 0 || (weights ? values < wanted || values % wanted != 0 : values != wanted))
        {
            throw new InvalidDataException($"its {label} has sampler {index} with {values} output value(s) for {keys} key(s)");
        }
    }

    /// <summary>Every vertex of a skinned mesh must hang on joints its skin has.</summary>
    private static void CheckVertexJoints(JsonElement document, ReadOnlySpan<byte> binary, List<JsonElement> nodes, List<JsonElement> accessors, List<(JsonElement Item, string Label)> skins)
    {
        if (skins.Count == 0)
        {
            return;
        }

        var meshes = Items(document, "meshes");
        var views = Items(document, "bufferViews");
        foreach (var node in nodes)
        {
            if (Int(node, "skin") is not { } skin || skin >= skins.Count || Int(node, "mesh") is not { } mesh || mesh >= meshes.Count)
            {
                continue;
            }

            var jointCount = Items(skins[skin].Item, "joints").Count;
            foreach (var primitive in Items(meshes[mesh], "primitives"))
            {
                if (Int(Field(primitive, "attributes"), "JOINTS_0") is { } accessor && accessor < accessors.Count
                    && HighestJoint(accessors[accessor], views, binary) is var (vertex, joint) && joint >= jointCount)
                {
                    throw new InvalidDataException($"its {skins[skin].Label} has vertex {vertex} on joint {joint}, and the skin has {jointCount} joints");
                }
            }
        }
    }

    /// <summary>The first vertex on the highest joint of a JOINTS_0 accessor of bytes or shorts in the binary chunk; nothing when it cannot be read here.</summary>
    private static (int Vertex, int Joint)? HighestJoint(JsonElement accessor, List<JsonElement> views, ReadOnlySpan<byte> binary)
    {
        var size = Int(accessor, "componentType") switch { 5121 => 1, 5123 => 2, _ => 0 };
        if (size == 0 || Int(accessor, "bufferView") is not { } viewIndex || viewIndex >= views.Count || Int(accessor, "count") is not { } count || count == 0
            || Field(accessor, "sparse") != null || Int(views[viewIndex], "buffer") is not 0)
        {
            return null;
        }

        var view = views[viewIndex];
        var stride = Int(view, "byteStride") ?? (4 * size);
        var start = (long)(Int(view, "byteOffset") ?? 0) + (Int(accessor, "byteOffset") ?? 0);
        if (start + ((long)(count - 1) * stride) + (4 * size) > binary.Length)
        {
            return null;
        }

        (int Vertex, int Joint) highest = (0, -1);
        for (var i = 0; i < count; i++)
        {
            for (var c = 0; c < 4; c++)
            {
                var at = (int)(start + ((long)i * stride) + (c * size));
                var joint = size == 1 ? binary[at] : BinaryPrimitives.ReadUInt16LittleEndian(binary[at..]);
                highest = joint > highest.Joint ? (i, joint) : highest;
            }
        }

        return highest;
    }

    private static int AccessorCount(JsonElement sampler, string field, List<JsonElement> accessors) =>
        Int(sampler, field) is { } i && i < accessors.Count && Int(accessors[i], "count") is { } n ? n : -1;

    private static IEnumerable<(JsonElement Item, string Label)> Named(JsonElement parent, string field, string kind) =>
        Items(parent, field).Select((item, i) => (item, Field(item, "name") is { ValueKind: JsonValueKind.String } name ? $"{kind} \"{name.GetString()}\"" : $"{kind} {i}"));

    private static List<JsonElement> Items(JsonElement? parent, string field) =>
        Field(parent, field) is { ValueKind: JsonValueKind.Array } items ? [.. items.EnumerateArray()] : [];

    private static JsonElement? Field(JsonElement? element, string field) =>
        element is { ValueKind: JsonValueKind.Object } e && e.TryGetProperty(field, out var value) ? value : null;

    private static int? Int(JsonElement? element, string field) =>
        Field(element, field) is { } value && value.TryGetInt32(out var n) && n >= 0 ? n : null;
}
