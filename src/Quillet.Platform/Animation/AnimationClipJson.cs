/*
 * Turns JSON text or a JSON file into a checked AnimationClip. Read fills in defaults for absent
 * optional properties and leaves the rules on key order and length to the clip's constructor.
 * Parsing and validation errors come out as RecordFormatException, and ReadFile puts the path in
 * front of the message.
 */
using System.Numerics;
using System.Text.Json;
using Quillet.Platform.Assets;
using Quillet.Platform.Storage;

namespace Quillet.Platform.Animation;

/// <summary>
/// Clips as data:
/// <c>{"name": "scroll", "interpolation": "Smooth", "length": 1, "keys": [{"time": 0, "position": [x, y, z], "rotation": [x, y, z], "scale": [x, y, z]}, ...]}</c>.
/// Interpolation (Step, Linear, Smooth) and length in seconds may be left out; so may a key's
/// position (0), rotation (0, in degrees) and scale (1).
/// </summary>
public static class AnimationClipJson
{
    public static AnimationClip Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var name = Required(root, "name").GetString() ?? throw new RecordFormatException("An animation clip's name is not a text");
            var interpolation = root.TryGetProperty("interpolation", out var mode)
                ? Enum.Parse<Interpolation>(mode.GetString() ?? string.Empty, ignoreCase: true)
                : Interpolation.Linear;
            var length = root.TryGetProperty("length", out var seconds) ? seconds.GetSingle() : 1f;
            // This query is lazy: the keys are read when the constructor copies them, which
            // happens while the document is still open and inside the try, so a bad key is caught
            // below.
            var keys = Required(root, "keys").EnumerateArray().Select(key => new PoseKey(
                Required(key, "time").GetSingle(),
                Vector(key, "position", Vector3.Zero),
                Vector(key, "rotation", Vector3.Zero),
                Vector(key, "scale", Vector3.One)));
            return new AnimationClip(name, keys, interpolation, length);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Covers malformed JSON, values of the wrong kind, an unknown interpolation name and
            // the constructor's own refusals, such as an empty key list.
            throw new RecordFormatException($"The animation clip cannot be read: {e.Message}", e);
        }
    }

    public static AnimationClip ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return Read(InputFile.ReadAllText(path, InputKind.Json));
        }
        catch (RecordFormatException e)
        {
            throw new RecordFormatException($"{path}: {e.Message}", e);
        }
    }

    private static JsonElement Required(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) ? value : throw new RecordFormatException($"An animation clip lacks \"{property}\"");

    private static Vector3 Vector(JsonElement key, string property, Vector3 absent)
    {
        // Only a missing property takes the default; an explicit null goes on to GetArrayLength,
        // which throws for anything but an array.
        if (!key.TryGetProperty(property, out var value))
        {
            return absent;
        }

        // Checked before indexing, so that a fourth number is refused instead of silently ignored.
        if (value.GetArrayLength() != 3)
        {
            throw new RecordFormatException($"A key's \"{property}\" needs three numbers");
        }

        return new Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
    }
}
