/*
 * Converts a Book to and from its JSON record, with private stored records standing between the
 * two so that assets travel as names rather than as objects. Write flattens each picture, model
 * and clip to its Name and each vector to three numbers. Read parses the bytes into the stored
 * shape, then builds the Book, looking each name up through the caller's resolver.
 * ConnectionManager registers Read as the reader for Book records when it is created. No state is
 * kept between calls, and Read either returns a whole book or throws.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quillet.Platform.Assets;

namespace Quillet;

/// <summary>
/// The stored form of a <see cref="Book"/> in a content bundle: JSON with the record's fields, where
/// pictures, models and clips are named by their path in the bundle.
/// </summary>
public static class BookRecordFormat
{
    /// <summary>
    /// Shared by both directions, so what Write produces Read accepts. An unknown key, such as a
    /// misspelled field, and a missing constructor parameter without a default both raise
    /// JsonException instead of passing silently as a default value.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
    };

    public static string Write(Book book)
    {
        ArgumentNullException.ThrowIfNull(book);
        // An absent asset is stored as null, which Resolve turns back into null. The book's own
        // Name is not stored; Read takes it from recordName.
        var stored = new StoredBook(
            book.bookID,
            book._bookType,
            book.EngAudio,
            book.HindiAudio,
            [.. book.ObjectsPerBook.Select(o => new StoredObject(
                o.ObjectId,
                o._2DImage?.Name,
                o._3DModel?.Name,
                o._ClipToBePlayedEnglish?.Name,
                o._ClipToBePlayedHindi?.Name,
                ToArray(o.ModelPosition),
                ToArray(o.InitialModelRotation),
                ToArray(o.ModelScale)))]);
        // JSON has no infinity or NaN, so a placement holding one makes the serializer throw here.
        return JsonSerializer.Serialize(stored, Options);
    }

    /// <summary>Reads a stored book; every asset it names must be in <paramref name="assets"/>.</summary>
    /// <exception cref="RecordFormatException">The JSON is broken or names an asset that is missing.</exception>
    public static Book Read(string recordName, ReadOnlySpan<byte> json, IAssetResolver assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        StoredBook stored;
        try
        {
            // The serializer on its own would let the last of two equal keys win silently, so
            // repeats are looked for first.
            if (DuplicateKeys.Find(json) is { } repeated)
            {
                throw new RecordFormatException($"Record {recordName}, field {repeated}: the key is written twice");
            }

            // Deserialize returns null only for the JSON literal null; zero bytes raise
            // JsonException instead.
            stored = JsonSerializer.Deserialize<StoredBook>(json, Options)
                ?? throw new RecordFormatException($"Record {recordName} is empty");
        }
        catch (JsonException e)
        {
            throw new RecordFormatException($"Record {recordName} is not a readable book: {e.Message}", e);
        }

        // The enum converter also accepts plain numbers, so an undefined value can get through
        // parsing and is refused here.
        var book = new Book
        {
            Name = recordName,
            bookID = stored.bookID,
            _bookType = Enum.IsDefined(stored._bookType)
                ? stored._bookType
                : throw new RecordFormatException($"Record {recordName}, field _bookType: {(int)stored._bookType} is neither {string.Join(" nor ", Enum.GetNames<BookType>())}"),
            EngAudio = stored.EngAudio,
            HindiAudio = stored.HindiAudio,
        };
        // The key ObjectsPerBook must be present, but a null value counts as an empty list. List
        // order is kept.
        foreach (var (o, i) in (stored.ObjectsPerBook ?? []).Select((o, i) => (o, i)))
        {
            if (o == null)
            {
                throw new RecordFormatException($"Record {recordName}, field ObjectsPerBook[{i}]: null instead of an object");
            }

            var where = $"Record {recordName}, object {o.ObjectId}";
            book.ObjectsPerBook.Add(new BookObject
            {
                ObjectId = o.ObjectId,
                _2DImage = Resolve(o._2DImage, assets.Picture, where, "picture"),
                _3DModel = Resolve(o._3DModel, assets.Model, where, "model"),
                _ClipToBePlayedEnglish = Resolve(o._ClipToBePlayedEnglish, assets.Clip, where, "clip"),
                _ClipToBePlayedHindi = Resolve(o._ClipToBePlayedHindi, assets.Clip, where, "clip"),
                ModelPosition = ToVector(o.ModelPosition, Vector3.Zero, where, nameof(o.ModelPosition)),
                InitialModelRotation = ToVector(o.InitialModelRotation, Vector3.Zero, where, nameof(o.InitialModelRotation)),
                ModelScale = ToVector(o.ModelScale, Vector3.One, where, nameof(o.ModelScale)),
            });
        }

        return book;
    }

    private static T? Resolve<T>(string? path, Func<string, T?> find, string where, string kind)
        where T : class
    {
        // Leaving a name out is allowed, while a name the bundle cannot supply is an error.
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        return find(path) ?? throw new RecordFormatException($"{where} names the {kind} {path}, which the bundle does not hold");
    }

    private static float[] ToArray(Vector3 v) => [v.X, v.Y, v.Z];

    /// <summary>A number too large for a float reads as infinity, which no placement can use.</summary>
    private static Vector3 ToVector(float[]? values, Vector3 absent, string where, string field) => values switch
    {
        null => absent,
        [var x, var y, var z] when float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) => new Vector3(x, y, z),
        [_, _, _] => throw new RecordFormatException($"{where}, field {field}: a number is too large for a float"),
        _ => throw new RecordFormatException($"{where}, field {field}: a vector of {values.Length} numbers instead of 3"),
    };

    /// <summary>
    /// Parameter names are the JSON keys, so renaming one makes existing records unreadable.
    /// </summary>
    private sealed record StoredBook(
        int bookID,
        BookType _bookType,
        bool EngAudio,
        bool HindiAudio,
        List<StoredObject?>? ObjectsPerBook);

    // Assets and placements may be left out by hand-written records; the book's own fields may not.
    private sealed record StoredObject(
        int ObjectId,
        string? _2DImage = null,
        string? _3DModel = null,
        string? _ClipToBePlayedEnglish = null,
        string? _ClipToBePlayedHindi = null,
        float[]? ModelPosition = null,
        float[]? InitialModelRotation = null,
        float[]? ModelScale = null);
}
