using System.Numerics;
using System.Text.Json;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Authoring;

/// <summary>
/// A JSON list of placements, one a hand-placed node:
/// <c>[{"name": "tree", "position": [x, y, z], "rotation": [x, y, z], "scale": [x, y, z]}, ...]</c>,
/// rotation in the engine's Euler degrees; a missing field keeps the node's default. For a book, each object
/// takes the placement named by its model (the file name without extension), one placement for each object.
/// </summary>
public static class NodeLayout
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The placements in the book's object order, matched by name.</summary>
    /// <exception cref="AuthoringException">As <see cref="Read"/>, or a placement names no object, or an object has none.</exception>
    public static List<SceneNode> ForBook(string path, Book book)
    {
        ArgumentNullException.ThrowIfNull(book);
        var names = book.ObjectsPerBook.Select(o => o._3DModel is { } model ? Path.GetFileNameWithoutExtension(model.Name) : null).ToList();
        var known = string.Join(", ", names.OfType<string>().Distinct());
        var unused = Read(path);
        for (var i = 0; i < unused.Count; i++)
        {
            var name = unused[i].Name;
            if (!names.Contains(name))
            {
                throw new AuthoringException($"{path}: entry {i + 1}: no object of the book has the model '{name}' (it has {known})");
            }

            if (unused.Take(i).Count(n => n.Name == name) >= names.Count(n => n == name))
            {
                throw new AuthoringException($"{path}: entry {i + 1}: '{name}' is placed more often than the book has it");
            }
        }

        var ordered = new List<SceneNode>();
        for (var i = 0; i < names.Count; i++)
        {
            var placed = unused.Find(n => n.Name == names[i])
                ?? throw new AuthoringException($"{path}: object {i + 1} ({names[i] ?? "without a model"}) has no placement: give one for each of the book's {names.Count} objects");
            unused.Remove(placed);
            ordered.Add(placed);
        }

        return ordered;
    }

    /// <exception cref="AuthoringException">The file cannot be read, is not such a list, an entry is null or has no name, or a vector is not three numbers.</exception>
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

        return [.. (placements ?? throw new AuthoringException($"{path}: holds null, not a list of placements")).Select((p, i) => new SceneNode(Named(p, path, i))
        {
            LocalPosition = Vector(p.Position, Vector3.Zero, path, i, "position"),
            LocalRotation = EulerAngles.ToRotation(Vector(p.Rotation, Vector3.Zero, path, i, "rotation")),
            LocalScale = Vector(p.Scale, Vector3.One, path, i, "scale"),
        })];
    }

    private static string Named(Placement? placement, string path, int index) =>
        placement is null ? throw new AuthoringException($"{path}: entry {index + 1} is null, not a placement")
        : placement.Name is { Length: > 0 } name ? name
        : throw new AuthoringException($"{path}: entry {index + 1}: name is missing: the object's model, as \"tree\"");

    private static Vector3 Vector(float[]? values, Vector3 absent, string path, int index, string field) => values switch
    {
        null => absent,
        [var x, var y, var z] when float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) => new Vector3(x, y, z),
        _ => throw new AuthoringException($"{path}: entry {index + 1}: {field} must be three numbers"),
    };

    private sealed record Placement(string? Name, float[]? Position, float[]? Rotation, float[]? Scale);
}
