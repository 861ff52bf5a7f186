using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Models;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Authoring;

/// <summary>
/// What a glTF-binary file holds and what of it Quillet cannot draw, with the model ready to draw when
/// there is one. The model is read through the same checks as a model in a book's bundle.
/// </summary>
public sealed record ModelInspection(ModelTemplate? Template, IReadOnlyList<string> Lines)
{
    /// <summary>Extensions that only change how data is stored, in a way the model reader handles.</summary>
    private static readonly string[] Understood = ["KHR_mesh_quantization"];

    /// <summary>A white pixel stands in for a texture the file does not hold.</summary>
    private const string WhitePixel = "data:image/png;base64,iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==";

    /// <exception cref="ModelFileException">The file cannot be read, is not glTF-binary, or is damaged.</exception>
    public static ModelInspection Inspect(string path)
    {
        byte[] bytes;
        try
        {
            bytes = InputFile.ReadAllBytes(path, InputKind.Model);
        }
        catch (InputFileException e)
        {
            throw new ModelFileException($"cannot be read: {e.Message}", e);
        }

        var glb = GlbFile.Parse(bytes);
        var document = glb.Document;
        var facts = new List<string>();
        if (Text(Member(document["asset"], "generator")) is { } generator)
        {
            facts.Add($"made by: {generator}");
        }

        var required = Names(document["extensionsRequired"]);
        var blocking = required.Where(e => !Understood.Contains(e)).ToList();
        var problems = blocking.Select(e => $"cannot draw: the file needs the extension {e}, which Quillet does not support").ToList();
        problems.AddRange(Names(document["extensionsUsed"]).Except(required).Where(e => !Understood.Contains(e)).Select(e => $"drawn without the extension {e}"));
        StandInForUnreadableImages(glb, problems);
        var primitives = List(document["meshes"]).Select(m => List(Member(m, "primitives"))).ToList();
        var morphed = primitives.Count(mesh => mesh.Any(p => List(Member(p, "targets")).Count > 0));
        if (morphed > 0)
        {
            problems.Add($"not played: the morph targets of {morphed} mesh(es)");
        }
        var other = primitives.SelectMany(mesh => mesh).Count(p => (Whole(Member(p, "mode")) ?? 4) != 4);
        if (other > 0)
        {
            problems.Add($"cannot draw: {other} primitive(s) of points, lines, strips or fans (only triangles are drawn)");
        }

        var template = blocking.Count == 0 ? Decode(Path.GetFileName(path), glb.ToBytes()) : null;
        if (template != null)
        {
            var meshes = template.Root.SelfAndDescendants().SelectMany(n => n.GetComponents<MeshComponent>()).Select(c => c.Mesh).OfType<Mesh>().Distinct().ToList();
            facts.Add(string.Create(CultureInfo.InvariantCulture, $"meshes: {meshes.Count} ({meshes.Sum(m => m.Indices.Length / 3):N0} triangles) in {template.Root.SelfAndDescendants().Count() - 1} node(s)"));
        }

        facts.Add($"materials: {List(document["materials"]).Count}, textures: {List(document["textures"]).Count}");
        if (template != null)
        {
            facts.Add(ModelBounds.Of(template.Root) is { } bounds
                ? $"bounds: {VectorText.Of(bounds.Min)} to {VectorText.Of(bounds.Max)} (size {VectorText.Of(bounds.Size)})"
                : "bounds: none (nothing to draw)");
            facts.AddRange(Animations(template));
        }

        return new ModelInspection(template, [.. facts, .. problems]);
    }

    private static ModelTemplate Decode(string name, byte[] glb)
    {
        try
        {
            var bundle = ContentBundle.FromBytes(name, new BundleWriter().Add(name, glb).ToBytes());
            return bundle.Assets.Model(name) ?? throw new ModelFileException("holds no model");
        }
        catch (Exception e) when (e is RecordFormatException or BundleFormatException)
        {
            throw new ModelFileException($"is damaged: {e.Message}", e);
        }
    }

    /// <summary>
    /// Images kept outside the file, or stored in a form other than PNG or JPEG (WebP, KTX2), cannot be
    /// drawn; each is noted and drawn white, so the model still opens.
    /// </summary>
    private static void StandInForUnreadableImages(GlbFile glb, List<string> problems)
    {
        var images = List(glb.Document["images"]);
        for (var i = 0; i < images.Count; i++)
        {
            if (Object(images[i]) is not { } image)
            {
                continue;
            }

            if (Text(image["uri"]) is { } uri && !uri.StartsWith("data:", StringComparison.Ordinal))
            {
                problems.Add($"missing texture: image {i} is the file {uri}, outside this file; drawn without it");
            }
            else if (Whole(image["bufferView"]) is { } view && !IsPngOrJpeg(glb, view))
            {
                problems.Add($"missing texture: image {i} is {Text(image["mimeType"]) ?? "of a kind"} that Quillet cannot decode; drawn without it");
            }
            else
            {
                continue;
            }

            image.Remove("bufferView");
            image.Remove("mimeType");
            image["uri"] = WhitePixel;
        }
    }

    private static bool IsPngOrJpeg(GlbFile glb, int viewIndex)
    {
        var view = List(glb.Document["bufferViews"]).ElementAtOrDefault(viewIndex);
        var offset = Whole(Member(view, "byteOffset")) ?? 0;
        var start = glb.Binary is { } binary && offset >= 0 && offset + 4 <= binary.Length ? binary.AsSpan(offset, 4) : [];
        return start.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) || start.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
    }

    /// <summary>A line an animation: its name, how long it lasts, its channels and whether it bends a skin.</summary>
    private static IEnumerable<string> Animations(ModelTemplate template)
    {
        var nodes = template.Root.SelfAndDescendants().ToList();
        var joints = nodes.SelectMany(n => n.GetComponents<SkinComponent>()).SelectMany(s => s.Skin.Joints).ToHashSet();
        var animations = template.Root.GetComponent<ModelRig>()?.Animations ?? [];
        return animations.Select(a => string.Create(CultureInfo.InvariantCulture,
            $"animation \"{a.Name}\": {a.Duration:0.##} s, {a.Channels.Count} channel(s), {(a.Channels.Any(c => joints.Contains(c.Target)) ? "skinned" : "not skinned")}"));
    }

    private static List<string> Names(JsonNode? list) => [.. List(list).Select(Text).OfType<string>()];

    // The document is read before the strict model reader sees it, so a field of the wrong type is named here.
    private static JsonNode? Member(JsonNode? node, string name) => Object(node)?[name];

    private static JsonObject? Object(JsonNode? node) => node switch
    {
        null => null,
        JsonObject o => o,
        _ => throw WrongType(node, "an object"),
    };

    private static JsonArray List(JsonNode? node) => node switch
    {
        null => [],
        JsonArray a => a,
        _ => throw WrongType(node, "a list"),
    };

    private static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw WrongType(node, "a string"),
    };

    private static int? Whole(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var whole) => whole,
        _ => throw WrongType(node, "a whole number"),
    };

    private static ModelFileException WrongType(JsonNode node, string expected) =>
        new($"has {node.GetPath().TrimStart('$', '.')} of the wrong type: it should be {expected}, not {node.GetValueKind().ToString().ToLowerInvariant()}");
}
