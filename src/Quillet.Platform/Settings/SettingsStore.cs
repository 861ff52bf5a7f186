/*
 * Keeps settings in a dictionary and mirrors them to one JSON file. Open reads that file once;
 * from then on the getters answer from memory, and a change made through Set, DeleteKey or
 * DeleteAll rewrites the whole file through Save. Edits made to the file by others after Open are
 * therefore not seen, and the next save replaces them. A store from InMemory has no path, so its
 * saves do nothing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillet.Platform.Logging;
using Quillet.Platform.Storage;

namespace Quillet.Platform.Settings;

/// <summary>
/// The per-user store of integers and strings by key. Every write is saved at once, atomically;
/// a file that cannot be read is logged once, kept aside, and read as empty.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonValue> values;
    private readonly string? path;
    /// <summary>
    /// Held across both the change and its save, so concurrent writers cannot leave the file with
    /// an older state than the dictionary.
    /// </summary>
    private readonly Lock gate = new();

    private SettingsStore(string? path, Dictionary<string, JsonValue> values)
    {
        this.path = path;
        this.values = values;
    }

    public string? FilePath => path;

    public static SettingsStore InMemory() => new(null, new Dictionary<string, JsonValue>(StringComparer.Ordinal));

    public static SettingsStore Open(string path) => new(path, Read(path));

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            // A stored value of the wrong kind counts as missing: the string "5", 1.5 or
            // 5000000000 (too large for an int) all give the default.
            return values.TryGetValue(key, out var value) && value.TryGetValue(out int number) ? number : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var value) && value.TryGetValue(out string? text) ? text : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            // Deleting an absent key leaves the file untouched.
            if (values.Remove(key))
            {
                Save();
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            Save();
        }
    }

    private void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            Save();
        }
    }

    /// <summary>
    /// Callers must hold the gate, since this walks the dictionary.
    /// </summary>
    private void Save()
    {
        if (path == null)
        {
            return;
        }

        var document = new JsonObject();
        foreach (var (key, value) in values)
        {
            // A JSON node can have only one parent, so adding the stored value itself would make
            // the next save throw.
            document[key] = value.DeepClone();
        }

        try
        {
            AtomicFile.WriteAllText(path, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory after a failed write, and the next save that succeeds
            // writes it too.
            Log.Error($"Settings could not be saved to {path}: {e.Message}");
        }
    }

    private static Dictionary<string, JsonValue> Read(string path)
    {
        var values = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return values;
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllBytes(path)) is not JsonObject document)
            {
                // Thrown to reach the catch below, so valid JSON of another shape, such as an
                // array or null, is handled like a broken file.
                throw new JsonException("the file does not hold a JSON object");
            }

            foreach (var (key, node) in document)
            {
                // Only numbers and strings are settings; anything else is skipped, not fatal.
                if (node is JsonValue value && value.GetValueKind() is JsonValueKind.Number or JsonValueKind.String)
                {
                    values[key] = (JsonValue)value.DeepClone();
                }
            }

            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var kept = KeepAside(path);
            Log.Error($"Settings file {path} could not be read ({e.Message}); starting with empty settings" +
                      (kept != null ? $", the old file is kept as {kept}" : string.Empty));
            values.Clear();
            return values;
        }
    }

    /// <summary>Moves an unreadable file out of the way so the next save does not destroy it.</summary>
    private static string? KeepAside(string path)
    {
        // For example, settings.json becomes settings.json.unreadable; a copy kept earlier under
        // that name is overwritten.
        var aside = path + ".unreadable";
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
