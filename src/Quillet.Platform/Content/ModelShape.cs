/*
 * Walks a glTF document's raw JSON against two tables and throws at the first shape or index that
 * does not hold. Check counts the items of each collection, then sends each item down its
 * reference paths through Follow, which ends in CheckIndex. The counts must be complete first,
 * since a path may point to a collection listed later. ModelGraph.Check calls this ahead of its
 * rig, node and geometry checks. Messages are fragments that begin with "its", ready for the
 * decoder to put the model's path before them.
 */
using System.Text.Json;

namespace Quillet.Platform.Content;

/// <summary>
/// Checks that a glTF document's collections are lists of objects and that every index it holds names an
/// item that exists, so a damaged model is refused naming the field's place, not in the model library's
/// own words.
/// </summary>
internal static class ModelShape
{
    /// <summary>
    /// Each target named in References, and "scenes", must be listed here: CheckIndex looks its
    /// count up directly and would fail with a missing key otherwise.
    /// </summary>
    private static readonly string[] Collections =
        ["accessors", "animations", "buffers", "bufferViews", "cameras", "images", "materials", "meshes", "nodes", "samplers", "scenes", "skins", "textures"];

    /// <summary>
    /// Where an index sits in an item of a collection ("*" is every member there), and what it counts. The
    /// rig checks name a skin's joints and an animation's nodes in their own words.
    /// </summary>
    private static readonly (string Collection, string[] Path, string Target)[] References =
    [
        ("scenes", ["nodes", "*"], "nodes"),
        ("nodes", ["children", "*"], "nodes"),
        ("nodes", ["mesh"], "meshes"),
        ("nodes", ["skin"], "skins"),
        ("nodes", ["camera"], "cameras"),
        ("meshes", ["primitives", "*", "indices"], "accessors"),
        ("meshes", ["primitives", "*", "material"], "materials"),
        ("meshes", ["primitives", "*", "attributes", "*"], "accessors"),
        ("meshes", ["primitives", "*", "targets", "*", "*"], "accessors"),
        ("accessors", ["bufferView"], "bufferViews"),
        ("bufferViews", ["buffer"], "buffers"),
        ("images", ["bufferView"], "bufferViews"),
        ("textures", ["source"], "images"),
        ("textures", ["sampler"], "samplers"),
        ("skins", ["skeleton"], "nodes"),
        ("skins", ["inverseBindMatrices"], "accessors"),
        ("animations", ["samplers", "*", "input"], "accessors"),
        ("animations", ["samplers", "*", "output"], "accessors"),
        ("materials", ["pbrMetallicRoughness", "baseColorTexture", "index"], "textures"),
        ("materials", ["pbrMetallicRoughness", "metallicRoughnessTexture", "index"], "textures"),
        ("materials", ["normalTexture", "index"], "textures"),
        ("materials", ["occlusionTexture", "index"], "textures"),
        ("materials", ["emissiveTexture", "index"], "textures"),
    ];

    /// <exception cref="InvalidDataException">A collection is not a list of objects, or an index names nothing.</exception>
    public static void Check(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("its JSON is not an object");
        }

        var counts = new Dictionary<string, int>();
        foreach (var name in Collections)
        {
            var items = Items(root, name);
            // A collection that is absent counts as 0, so any index into it is refused later.
            counts[name] = items.Count;
            for (var i = 0; i < items.Count; i++)
            {
                // Buffers, cameras and samplers have no reference path of their own, so this loop
                // is the only place their items' shape is checked.
                if (items[i].ValueKind != JsonValueKind.Object)
                {
                    throw WrongShape($"{name}[{i}]", "an object", items[i]);
                }
            }
        }

        // The default scene's index sits on the root and not in a collection's item, so the table
        // cannot reach it. Leaving it out is allowed.
        if (root.TryGetProperty("scene", out var scene))
        {
            CheckIndex(scene, "scene", counts, "scenes");
        }

        foreach (var (collection, path, target) in References)
        {
            var items = Items(root, collection);
            for (var i = 0; i < items.Count; i++)
            {
                Follow(items[i], path, 0, $"{collection}[{i}]", counts, target);
            }
        }
    }

    /// <summary>
    /// Takes one path step a call, so the recursion goes no deeper than the table's longest path,
    /// however the document nests. For the "indices" path, place grows from meshes[2] to
    /// meshes[2].primitives, then meshes[2].primitives[0], then meshes[2].primitives[0].indices,
    /// where the value is checked against the accessors.
    /// </summary>
    private static void Follow(JsonElement at, string[] path, int step, string place, Dictionary<string, int> counts, string target)
    {
        if (step == path.Length)
        {
            CheckIndex(at, place, counts, target);
            return;
        }

        if (path[step] != "*")
        {
            if (at.ValueKind != JsonValueKind.Object)
            {
                throw WrongShape(place, "an object", at);
            }

            // A field that is absent ends the walk without complaint. One that is present but null
            // goes on and is refused at the next step.
            if (at.TryGetProperty(path[step], out var next))
            {
                Follow(next, path, step + 1, $"{place}.{path[step]}", counts, target);
            }

            return;
        }

        // "*" covers both kinds of container: primitives are a list, attributes an object keyed by
        // name, and morph targets a list of such objects, hence the two stars in their path.
        switch (at.ValueKind)
        {
            case JsonValueKind.Array:
                var index = 0;
                foreach (var member in at.EnumerateArray())
                {
                    Follow(member, path, step + 1, $"{place}[{index++}]", counts, target);
                }

                break;
            case JsonValueKind.Object:
                foreach (var member in at.EnumerateObject())
                {
                    Follow(member.Value, path, step + 1, $"{place}.{member.Name}", counts, target);
                }

                break;
            default:
                throw WrongShape(place, "a list", at);
        }
    }

    private static void CheckIndex(JsonElement value, string place, Dictionary<string, int> counts, string target)
    {
        var count = counts[target];
        // The kind is tested first because TryGetInt32 throws on anything but a number. With a
        // count of 3, the values 0, 1 and 2 pass, while 3, -1, 1.5 and "1" are refused.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var index) || index < 0 || index >= count)
        {
            throw new InvalidDataException($"its {place} should be the number of one of its {count} {target}, not {Shown(value)}");
        }
    }

    /// <summary>A collection's items; one that is there but not a list is refused.</summary>
    private static IReadOnlyList<JsonElement> Items(JsonElement root, string name) =>
        !root.TryGetProperty(name, out var items) ? []
        : items.ValueKind == JsonValueKind.Array ? [.. items.EnumerateArray()]
        : throw WrongShape(name, "a list", items);

    /// <summary>
    /// Returns the exception for the caller to throw, which lets Items use it inside an expression.
    /// </summary>
    private static InvalidDataException WrongShape(string place, string expected, JsonElement value) =>
        new($"its {place} should be {expected}, not {Shown(value)}");

    private static string Shown(JsonElement value)
    {
        var text = value.GetRawText();
        // Cuts the raw JSON to 40 characters and an ellipsis, so a large object in the wrong place
        // does not flood the message.
        return text.Length <= 40 ? text : text[..40] + "…";
    }
}
