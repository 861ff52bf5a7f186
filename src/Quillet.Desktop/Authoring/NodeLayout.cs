using System.Numerics;
using System.Text.Json;
using Quillet.Platform.Assets;
using Quillet.Platform.Scene;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Authoring;

/// <summary>
/// A JSON list of placements, one a hand-placed node:
/// <c>[{"name": "tree", "position": [x, y, z], "rotation": [x, y, z], "scale": [x, y, z]}, ...]</c>,
/// rotation in the engine's Euler degrees; a missing field keeps the node's default.
/// </summary>
public static class NodeLayout
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <exception cref="AuthoringException">The file cannot be read, is not such a list, or a vector is not three numbers.</exception>
    public static List<SceneNode> Read(string path)
    {
        List<Placement>? placements;
        try
        {
            var bytes = InputFile.ReadAllBytes(path, InputKind.Json);
            if (DuplicateKeys.Find(bytes) is { } repeated)
            {
                throw new AuthoringException($"{path}: {repeated}: the key is written twice");
            }

            placements = JsonSerializer.Deserialize<List<Placement>>(bytes, Options);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            throw new AuthoringException($"{path}: {e.Message}", e);
        }

        return [.. (placements ?? []).Select((p, i) => new SceneNode(p.Name ?? $"node{i + 1}")
        {
            LocalPosition = Vector(p.Position, Vector3.Zero, path, i, "position"),
            LocalRotation = EulerAngles.ToRotation(Vector(p.Rotation, Vector3.Zero, path, i, "rotation")),
            LocalScale = Vector(p.Scale, Vector3.One, path, i, "scale"),
        })];
    }

    private static Vector3 Vector(float[]? values, Vector3 absent, string path, int index, string field) => values switch
    {
        null => absent,
        [var x, var y, var z] when float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) => new Vector3(x, y, z),
        _ => throw new AuthoringException($"{path}: entry {index + 1}: {field} must be three numbers"),
    };

    private sealed record Placement(string? Name, float[]? Position, float[]? Rotation, float[]? Scale);
}
