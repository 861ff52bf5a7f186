/*
 * Copies a parsed scene document into nullable fields, checking names and value kinds but no
 * ranges or relations. Read walks the top-level object and hands each list or nested object to a
 * method that walks it the same way, down to small converters for single values. Null stands for a
 * key that is absent or written null, so the caller decides what is required and what the defaults
 * are. Each step passes down the place it has reached, which FieldException carries back. A
 * repeated key would overwrite the earlier one, so repeats must be ruled out beforehand.
 */
using System.Text.Json;

namespace Quillet;

/// <summary>
/// A scene file as written, its fields unchecked, read from its JSON document field by field. The reflection
/// serializer did the same but cost a tenth of a second or more of the reader's start, all of it on the way to the
/// first frame: its first use builds and compiles converters and accessors for every type it knows.
/// </summary>
internal sealed class SceneFileForm
{
    public List<string>? BundleAddresses { get; private set; }

    public List<BookForm>? Books { get; private set; }

    public List<PageForm>? Pages { get; private set; }

    public List<BannerForm>? Banners { get; private set; }

    public string? CoverPose { get; private set; }

    /// <summary>
    /// Comes from "banner" inside "durations"; null when either is absent or null, and
    /// SceneContentReader then uses 4 seconds.
    /// </summary>
    public double? BannerSeconds { get; private set; }

    /// <exception cref="FieldException">A field the file has no place for, or a value of the wrong type.</exception>
    public static SceneFileForm Read(JsonElement root)
    {
        var file = new SceneFileForm();
        foreach (var field in Fields(root, string.Empty))
        {
            var (value, at) = (field.Value, Path(string.Empty, field.Name));
            // Keys match exactly, case included: "Books" is an unknown field, and a misspelt key
            // stops the read instead of being ignored.
            switch (field.Name)
            {
                // An address written null is empty, as an empty one is.
                case "bundleAddresses": file.BundleAddresses = List(value, at, (entry, path) => Text(entry, path) ?? string.Empty); break;
                case "books": file.Books = List(value, at, ReadBook); break;
                case "pages": file.Pages = List(value, at, ReadPage); break;
                case "banners": file.Banners = List(value, at, ReadBanner); break;
                case "coverPose": file.CoverPose = Text(value, at); break;
                case "durations": file.BannerSeconds = ReadDurations(value, at); break;
                default: throw new FieldException(at);
            }
        }

        return file;
    }

    private static BookForm ReadBook(JsonElement book, string at)
    {
        var form = new BookForm();
        foreach (var field in Fields(book, at))
        {
            var (value, path) = (field.Value, Path(at, field.Name));
            switch (field.Name)
            {
                case "number": form.Number = Whole(value, path); break;
                case "title": form.Title = Text(value, path); break;
                case "cover": form.Cover = Text(value, path); break;
                case "local": form.Local = YesOrNo(value, path); break;
                default: throw new FieldException(path);
            }
        }

        return form;
    }

    private static PageForm ReadPage(JsonElement page, string at)
    {
        var form = new PageForm();
        foreach (var field in Fields(page, at))
        {
            var (value, path) = (field.Value, Path(at, field.Name));
            switch (field.Name)
            {
                case "name": form.Name = Text(value, path); break;
                case "picture": form.Picture = Text(value, path); break;
                case "width": form.Width = Single(value, path); break;
                case "book": form.Book = Whole(value, path); break;
                case "object": form.Object = Whole(value, path); break;
                case "narration": form.Narration = ReadNarration(value, path); break;
                default: throw new FieldException(path);
            }
        }

        return form;
    }

    /// <summary>
    /// Takes any language key as text; whether it is a real language is checked in
    /// SceneContentReader.CheckNarration. Null and {} stay apart: null means no narration, {} an
    /// empty dictionary, which is refused on a page that names no object.
    /// </summary>
    private static Dictionary<string, string?>? ReadNarration(JsonElement narration, string at)
    {
        if (narration.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        var lines = new Dictionary<string, string?>();
        foreach (var field in Fields(narration, at))
        {
            lines[field.Name] = Text(field.Value, Path(at, field.Name));
        }

        return lines;
    }

    private static BannerForm ReadBanner(JsonElement banner, string at)
    {
        var form = new BannerForm();
        foreach (var field in Fields(banner, at))
        {
            var (value, path) = (field.Value, Path(at, field.Name));
            switch (field.Name)
            {
                case "page": form.Page = Text(value, path); break;
                case "picture": form.Picture = Text(value, path); break;
                default: throw new FieldException(path);
            }
        }

        return form;
    }

    private static double? ReadDurations(JsonElement durations, string at)
    {
        double? banner = null;
        if (durations.ValueKind == JsonValueKind.Null)
        {
            return banner;
        }

        foreach (var field in Fields(durations, at))
        {
            var path = Path(at, field.Name);
            banner = field.Name == "banner" ? Real(field.Value, path) : throw new FieldException(path);
        }

        return banner;
    }

    /// <summary>
    /// Null is refused here along with lists and plain values, so a caller that accepts null tests
    /// for it first, as ReadNarration and ReadDurations do. A first entry in "books" written null
    /// fails as "books[0]".
    /// </summary>
    private static JsonElement.ObjectEnumerator Fields(JsonElement element, string at) =>
        element.ValueKind == JsonValueKind.Object ? element.EnumerateObject() : throw new FieldException(at);

    // A list of objects holds no nulls: each entry is checked field by field.
    private static List<T>? List<T>(JsonElement list, string at, Func<JsonElement, string, T> item)
    {
        if (list.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new FieldException(at);
        }

        var items = new List<T>();
        foreach (var entry in list.EnumerateArray())
        {
            // Count before the Add is the entry's index, so the first entry of "books" is read as
            // "books[0]" and its cover as "books[0].cover".
            items.Add(item(entry, $"{at}[{items.Count}]"));
        }

        return items;
    }

    private static string? Text(JsonElement value, string at) => value.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => value.GetString(),
        _ => throw new FieldException(at),
    };

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a JSON number, such as
    /// "3" in quotes. It returns false for 2.5 or 3000000000, which then counts as a wrong type.
    /// </summary>
    private static int? Whole(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.Null ? null
        : value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number
        : throw new FieldException(at);

    /// <summary>
    /// No range is checked here; SceneContentReader.CheckPages refuses widths of 0 or less, or
    /// above 10 metres.
    /// </summary>
    private static float? Single(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.Null ? null
        : value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) ? number
        : throw new FieldException(at);

    private static double? Real(JsonElement value, string at) =>
        value.ValueKind == JsonValueKind.Null ? null
        : value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) ? number
        : throw new FieldException(at);

    private static bool? YesOrNo(JsonElement value, string at) => value.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FieldException(at),
    };

    /// <summary>
    /// Joins place and name with a dot, or gives the name alone at the top level: "books[1]" and
    /// "cover" make "books[1].cover". Within this class the name Path means this method, not
    /// System.IO.Path.
    /// </summary>
    private static string Path(string at, string name) => at.Length == 0 ? name : $"{at}.{name}";

    /// <summary>A field the file has no place for, or one whose value is of the wrong type.</summary>
    public sealed class FieldException(string field) : Exception(field)
    {
        /// <summary>Where it is ("books[1].cover"); empty for the top level.</summary>
        public string Field { get; } = field;
    }

    /// <summary>
    /// Nullable numbers and flags keep a missing value apart from 0 or false: a missing Number is a
    /// fault, a missing Local means true.
    /// </summary>
    public sealed class BookForm
    {
        public int? Number { get; set; }

        public string? Title { get; set; }

        public string? Cover { get; set; }

        public bool? Local { get; set; }
    }

    public sealed class PageForm
    {
        public string? Name { get; set; }

        public string? Picture { get; set; }

        public float? Width { get; set; }

        public int? Book { get; set; }

        /// <summary>
        /// Counts from 1 and needs Book beside it; null leaves the page with its book only, or with
        /// nothing when Book is null too.
        /// </summary>
        public int? Object { get; set; }

        public Dictionary<string, string?>? Narration { get; set; }
    }

    public sealed class BannerForm
    {
        public string? Page { get; set; }

        public string? Picture { get; set; }
    }
}
