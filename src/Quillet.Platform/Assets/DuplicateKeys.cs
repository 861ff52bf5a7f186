using System.Text.Json;

namespace Quillet.Platform.Assets;

/// <summary>
/// Finds a key written twice in one JSON object. Readers take the last and drop the first unseen, so a
/// hand-edited file that says two things means neither: it is refused, naming the key.
/// </summary>
public static class DuplicateKeys
{
    /// <summary>Where the first repeated key is ("books[1].cover"), or null when every object's keys differ.</summary>
    /// <exception cref="JsonException">The bytes are not JSON.</exception>
    public static string? Find(ReadOnlySpan<byte> json)
    {
        using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Find(document.RootElement, string.Empty);
    }

    /// <summary>The same for a document already parsed.</summary>
    public static string? Find(JsonElement root) => Find(root, string.Empty);

    private static string? Find(JsonElement element, string at)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    var path = at.Length == 0 ? property.Name : $"{at}.{property.Name}";
                    if (!seen.Add(property.Name))
                    {
                        return path;
                    }

                    if (Find(property.Value, path) is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (Find(item, $"{at}[{index++}]") is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            default:
                return null;
        }
    }
}
