using System.Buffers.Binary;
using System.Text.Json;
using Quillet.Platform.Models;

namespace Quillet.Platform.Content;

/// <summary>
/// Checks what a glTF model's animations and skins refer to before the model library links them: a
/// channel's node and sampler, a sampler's key and value counts, a skin's joints. The model library
/// would otherwise refuse such a file with a message that names neither the animation nor the skin.
/// </summary>
internal static class RigChecks
{
    /// <exception cref="InvalidDataException">An animation or skin refers to what is not there, or holds too many joints.</exception>
    public static void Check(JsonElement document, ReadOnlySpan<byte> binary)
    {
        var nodes = Count(document, "nodes");
        var accessors = document.TryGetProperty("accessors", out var list) && list.ValueKind == JsonValueKind.Array ? list : default;
        foreach (var (animation, label) in Named(document, "animations", "animation"))
        {
            var samplers = animation.TryGetProperty("samplers", out var s) && s.ValueKind == JsonValueKind.Array ? s : default;
            foreach (var (channel, _) in Named(animation, "channels", "channel"))
            {
                if (channel.TryGetProperty("target", out var target) && target.TryGetProperty("node", out var node)
                    && !(node.TryGetInt32(out var n) && n >= 0 && n < nodes))
                {
                    throw new InvalidDataException($"its {label} drives node {node}, which the model does not have");
                }

                if (!(channel.TryGetProperty("sampler", out var sampler) && sampler.TryGetInt32(out var si) && si >= 0 && si < Length(samplers)))
                {
                    throw new InvalidDataException($"its {label} has a channel without a sampler");
                }

                var path = target.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                CheckCounts(samplers[si], si, accessors, label, weights: path == "weights");
            }
        }

        foreach (var (skin, label) in Named(document, "skins", "skin"))
        {
            var joints = skin.TryGetProperty("joints", out var j) && j.ValueKind == JsonValueKind.Array ? j : default;
            if (Length(joints) > Skin.MaxJoints)
            {
                throw new InvalidDataException($"its {label} has {Length(joints)} joints, over the limit of {Skin.MaxJoints}");
            }

            for (var i = 0; i < Length(joints); i++)
            {
                if (!(joints[i].TryGetInt32(out var n) && n >= 0 && n < nodes))
                {
                    throw new InvalidDataException($"its {label} has joint {joints[i]}, a node the model does not have");
                }
            }
        }

        CheckVertexJoints(document, binary, accessors);
    }

    /// <summary>Every vertex of a skinned mesh must hang on joints its skin has.</summary>
    private static void CheckVertexJoints(JsonElement document, ReadOnlySpan<byte> binary, JsonElement accessors)
    {
        var skins = Named(document, "skins", "skin").Select(s => (s.Label, Joints: s.Item.TryGetProperty("joints", out var j) ? Length(j) : 0)).ToList();
        var meshes = document.TryGetProperty("meshes", out var m) && m.ValueKind == JsonValueKind.Array ? m : default;
        var nodes = document.TryGetProperty("nodes", out var n) && n.ValueKind == JsonValueKind.Array ? n : default;
        for (var i = 0; i < Length(nodes); i++)
        {
            var node = nodes[i];
            if (node.ValueKind != JsonValueKind.Object || !(node.TryGetProperty("skin", out var s) && s.TryGetInt32(out var skin) && skin >= 0 && skin < skins.Count)
                || !(node.TryGetProperty("mesh", out var mi) && mi.TryGetInt32(out var mesh) && mesh >= 0 && mesh < Length(meshes))
                || !meshes[mesh].TryGetProperty("primitives", out var primitives) || primitives.ValueKind != JsonValueKind.Array)
            {
                continue;
            }

            foreach (var primitive in primitives.EnumerateArray())
            {
                if (primitive.TryGetProperty("attributes", out var attributes) && attributes.TryGetProperty("JOINTS_0", out var a) && a.TryGetInt32(out var accessor)
                    && accessor >= 0 && accessor < Length(accessors) && HighestJoint(accessors[accessor], document, binary) is var (vertex, joint) && joint >= skins[skin].Joints)
                {
                    throw new InvalidDataException($"its {skins[skin].Label} has vertex {vertex} on joint {joint}, and the skin has {skins[skin].Joints} joints");
                }
            }
        }
    }

    /// <summary>The first vertex on the highest joint of a JOINTS_0 accessor of bytes or shorts read from the binary chunk; nothing when it cannot be read here.</summary>
    private static (int Vertex, int Joint)? HighestJoint(JsonElement accessor, JsonElement document, ReadOnlySpan<byte> binary)
    {
        var views = document.TryGetProperty("bufferViews", out var v) && v.ValueKind == JsonValueKind.Array ? v : default;
        if (!(Int(accessor, "bufferView") is { } viewIndex && viewIndex < Length(views) && Int(accessor, "count") is { } count && Int(accessor, "componentType") is 5121 or 5123)
            || accessor.TryGetProperty("sparse", out _) || Int(views[viewIndex], "buffer") is not 0)
        {
            return null;
        }

        var size = Int(accessor, "componentType") == 5121 ? 1 : 2;
        var view = views[viewIndex];
        var stride = Int(view, "byteStride") ?? (4 * size);
        var start = (long)(Int(view, "byteOffset") ?? 0) + (Int(accessor, "byteOffset") ?? 0);
        if (count == 0 || start + ((long)(count - 1) * stride) + (4 * size) > binary.Length)
        {
            return null;
        }

        (int, int) highest = (0, -1);
        for (var i = 0; i < count; i++)
        {
            for (var c = 0; c < 4; c++)
            {
                var at = (int)(start + ((long)i * stride) + (c * size));
                var joint = size == 1 ? binary[at] : BinaryPrimitives.ReadUInt16LittleEndian(binary[at..]);
                highest = joint > highest.Item2 ? (i, joint) : highest;
            }
        }

        return highest;
    }

    private static int? Int(JsonElement element, string field) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(field, out var value) && value.TryGetInt32(out var n) && n >= 0 ? n : null;

    private static void CheckCounts(JsonElement sampler, int index, JsonElement accessors, string label, bool weights)
    {
        var keys = AccessorCount(sampler, "input", accessors);
        var values = AccessorCount(sampler, "output", accessors);
        var cubic = sampler.TryGetProperty("interpolation", out var mode) && mode.ValueKind == JsonValueKind.String && mode.GetString() == "CUBICSPLINE";
        var wanted = keys * (cubic ? 3 : 1);
        // A morph target's weights come one a target to a key; those channels are not played, only counted.
        if (keys <= 0 || (weights ? values < wanted || values % wanted != 0 : values != wanted))
        {
            throw new InvalidDataException($"its {label} has sampler {index} with {values} output value(s) for {keys} key(s)");
        }
    }

    private static int AccessorCount(JsonElement sampler, string field, JsonElement accessors) =>
        sampler.TryGetProperty(field, out var at) && at.TryGetInt32(out var i) && i >= 0 && i < Length(accessors)
        && accessors[i].TryGetProperty("count", out var count) && count.TryGetInt32(out var n) ? n : -1;

    private static IEnumerable<(JsonElement Item, string Label)> Named(JsonElement parent, string field, string kind)
    {
        if (!parent.TryGetProperty(field, out var items) || items.ValueKind != JsonValueKind.Array)
        {
            yield break;
        }

        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            yield return (item, item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
                ? $"{kind} \"{name.GetString()}\""
                : $"{kind} {i}");
            i++;
        }
    }

    private static int Count(JsonElement document, string field) =>
        document.TryGetProperty(field, out var items) && items.ValueKind == JsonValueKind.Array ? items.GetArrayLength() : 0;

    private static int Length(JsonElement array) => array.ValueKind == JsonValueKind.Array ? array.GetArrayLength() : 0;
}
