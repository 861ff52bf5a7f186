using System.Text.Json;
using System.Text.Json.Nodes;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Authoring;

/// <summary>
/// Writes the fields the authoring helpers change (each object's number and placement) back into a
/// stored record, leaving every other field, known or not, as it was; the file is replaced atomically.
/// </summary>
public static class RecordWriteBack
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <exception cref="AuthoringException">The stored record cannot be read or no longer has the book's objects.</exception>
    public static void Write(string recordPath, Book book) => AtomicFile.WriteAllText(recordPath, Apply(File.ReadAllText(recordPath), book));

    /// <summary>The stored record's text with the book's numbers and placements in it.</summary>
    public static string Apply(string storedJson, Book book)
    {
        ArgumentNullException.ThrowIfNull(book);
        JsonNode? stored;
        try
        {
            stored = JsonNode.Parse(storedJson);
        }
        catch (JsonException e)
        {
            throw new AuthoringException($"the stored record is not readable JSON: {e.Message}", e);
        }

        if (stored?["ObjectsPerBook"] is not JsonArray objects || objects.Count != book.ObjectsPerBook.Count)
        {
            throw new AuthoringException($"the stored record no longer lists the book's {book.ObjectsPerBook.Count} objects; nothing was written");
        }

        for (var i = 0; i < objects.Count; i++)
        {
            var item = book.ObjectsPerBook[i];
            var target = objects[i] as JsonObject ?? throw new AuthoringException($"object {i + 1} of the stored record is not an object");
            target["ObjectId"] = item.ObjectId;
            target["ModelPosition"] = Vector(item.ModelPosition);
            target["InitialModelRotation"] = Vector(item.InitialModelRotation);
            target["ModelScale"] = Vector(item.ModelScale);
        }

        return stored.ToJsonString(Indented) + "\n";
    }

    // Four decimals: a tenth of a millimetre on the page, a ten-thousandth of a degree, and none of the float's noise.
    private static JsonArray Vector(System.Numerics.Vector3 v) =>
        [Math.Round((double)v.X, 4), Math.Round((double)v.Y, 4), Math.Round((double)v.Z, 4)];
}
