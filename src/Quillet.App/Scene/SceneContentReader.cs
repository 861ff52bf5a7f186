/*
 * Turns a scene JSON file into a SceneContent in two passes. Parse gives the fields as written,
 * after rejecting broken JSON, repeated keys, unknown keys and values of the wrong type; Check
 * then applies the rules that depend on values, on other entries or on the disk. Check goes
 * through addresses, books, pages and banners in that order, because hosted books are measured
 * against the address count, pages against the books and banners against the pages. The first
 * fault throws, so a caller gets a complete scene or none, and no state is kept between reads.
 */
using System.Text.Json;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Platform.Storage;

namespace Quillet;

/// <summary>Reads and checks a scene content file; every fault is one line naming the file and the field.</summary>
internal static class SceneContentReader
{
    /// <summary>The carousel's pose clip when the file names none, beside the file; read with the covers.</summary>
    private const string DefaultCoverPose = "shell/carousel-scroll.json";

    /// <summary>A banner longer than an hour is a typing mistake; an endless one would hold the page for ever.</summary>
    private const double MaxBannerSeconds = 3600;

    /// <summary>The widest printed page that makes sense, in metres: a wall poster.</summary>
    private const float MaxPageWidthMetres = 10;

    public static SceneContent Read(string path)
    {
        // Stays outside the try: the messages Parse composes already begin with the path, and the
        // catch below would put it there twice.
        var file = Parse(path);
        // GetFullPath comes first because a bare name such as scene.json has an empty directory
        // part; this way the folder, and the paths built from it, are absolute.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            return Check(file, folder);
        }
        catch (SceneContentException e)
        {
            throw new SceneContentException($"{path}: {e.Message}", e);
        }
    }

    private static SceneFileForm Parse(string path)
    {
        byte[] bytes;
        try
        {
            // JsonDocument.Parse takes a leading byte order mark in a byte array for broken JSON,
            // so it is cut off first.
            bytes = InputFile.WithoutByteOrderMark(InputFile.ReadAllBytes(path, InputKind.Json)).ToArray();
        }
        catch (InputFileException e)
        {
            throw new SceneContentException(e.Message, e);
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneContentException($"{path}: broken JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}", e);
        }

        using (document)
        {
            // Must run before SceneFileForm.Read, which assigns each key as it meets it: a second
            // "books" would silently replace the first.
            if (DuplicateKeys.Find(document.RootElement) is { } repeated)
            {
                throw new SceneContentException($"{path}: {repeated}: the key is written twice");
            }

            try
            {
                // A root of null gets its own message; SceneFileForm.Read would report it as a
                // wrong type at the top level. The form holds copied strings and numbers, so it
                // outlives the document disposed here.
                return document.RootElement.ValueKind == JsonValueKind.Null
                    ? throw new SceneContentException($"{path}: holds null, not a scene")
                    : SceneFileForm.Read(document.RootElement);
            }
            catch (SceneFileForm.FieldException e)
            {
                throw new SceneContentException($"{path}: {FieldName(e.Field)}: unknown field or a value of the wrong type", e);
            }
        }
    }

    private static SceneContent Check(SceneFileForm file, string folder)
    {
        var addresses = Required(file.BundleAddresses, "bundleAddresses");
        for (var i = 0; i < addresses.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(addresses[i]))
            {
                throw new SceneContentException($"bundleAddresses[{i}] is empty");
            }

            // A relative address is resolved against the content's base address, which is http(s) itself.
            if (Uri.TryCreate(addresses[i], UriKind.Absolute, out var absolute) && absolute.Scheme is not ("http" or "https"))
            {
                throw new SceneContentException($"bundleAddresses[{i}]: '{addresses[i]}' is not an http or https address");
            }
        }

        var books = CheckBooks(Required(file.Books, "books"), addresses, folder);
        var pages = CheckPages(Required(file.Pages, "pages"), books, folder);
        var banners = CheckBanners(file.Banners ?? [], pages, folder);
        var bannerSeconds = file.BannerSeconds ?? 4;
        // Written as a negated range so that NaN, which lies in no range, is refused as well. Both
        // ends are allowed: 0 and 3600 pass.
        if (!(bannerSeconds is >= 0 and <= MaxBannerSeconds))
        {
            throw new SceneContentException($"durations.banner is {bannerSeconds}; it must be from 0 to {MaxBannerSeconds} seconds");
        }

        // A clip the file names must exist and pass InputFile.Fault now; the default is only
        // joined to the folder here, so its absence shows when SceneAssets.Read opens it.
        return new SceneContent(books, pages, banners, addresses, file.CoverPose == null ? Path.Combine(folder, DefaultCoverPose) : ExistingFile(file.CoverPose, "coverPose", folder, InputKind.Json), bannerSeconds);
    }

    private static List<SceneBook> CheckBooks(List<SceneFileForm.BookForm> forms, List<string> addresses, string folder)
    {
        if (forms.Count == 0)
        {
            throw new SceneContentException("books: the carousel needs at least one book");
        }

        var books = new List<SceneBook>();
        for (var i = 0; i < forms.Count; i++)
        {
            var field = $"books[{i}]";
            var number = forms[i].Number ?? throw Missing(field + ".number");
            if (number < 1)
            {
                throw new SceneContentException($"{field}.number is {number}; book numbers start at 1");
            }

            // Searches the entries accepted so far; none is skipped, so their indexes match the
            // file's. With numbers 1, 2, 1 the third finds index 0 and the message reads
            // "books[2].number: book 1 is already books[0]".
            if (books.FindIndex(b => b.Number == number) is var first and >= 0)
            {
                throw new SceneContentException($"{field}.number: book {number} is already books[{first}]");
            }

            // A book is local unless the file says false. A hosted one needs its number within the
            // address list: with two addresses, hosted book 3 is refused and local book 3 passes.
            var isLocal = forms[i].Local ?? true;
            if (!isLocal && number > addresses.Count)
            {
                throw new SceneContentException($"{field}.number: book {number} has no bundle: bundleAddresses has {addresses.Count} entries");
            }

            var cover = ExistingFile(forms[i].Cover, field + ".cover", folder, InputKind.Picture);
            books.Add(new SceneBook(number, forms[i].Title ?? Book.RecordName(number), cover, isLocal));
        }

        return books;
    }

    private static List<ScenePage> CheckPages(List<SceneFileForm.PageForm> forms, List<SceneBook> books, string folder)
    {
        var pages = new List<ScenePage>();
        for (var i = 0; i < forms.Count; i++)
        {
            var field = $"pages[{i}]";
            var name = forms[i].Name is { Length: > 0 } given ? given : throw Missing(field + ".name");
            if (pages.FindIndex(p => p.Name == name) is var first and >= 0)
            {
                throw new SceneContentException($"{field}.name: '{name}' is already the name of pages[{first}]");
            }

            var width = forms[i].Width ?? 0.2f;
            if (!(width is > 0 and <= MaxPageWidthMetres))
            {
                throw new SceneContentException($"{field}.width is {width}; a printed width in metres is more than 0 and at most {MaxPageWidthMetres}");
            }

            var shows = CheckPageObject(forms[i], field, books, pages, folder);
            var picture = ExistingFile(forms[i].Picture, field + ".picture", folder, InputKind.Picture);
            // Covers and banner pictures are not decoded here; SceneAssets.Read does that for
            // them.
            Decodable(picture, field + ".picture");
            pages.Add(new ScenePage(name, picture, width, shows, CheckNarration(forms[i].Narration, field, shows)));
        }

        return pages;
    }

    /// <summary>The book and object a page names: a book on the carousel, an object that book has, no other page naming both.</summary>
    private static PageObject? CheckPageObject(SceneFileForm.PageForm form, string field, List<SceneBook> books, List<ScenePage> pages, string folder)
    {
        if (form.Book is not { } book)
        {
            return form.Object == null ? null : throw new SceneContentException($"{field}.object: a page that names an object names its book too");
        }

        if (!books.Exists(b => b.Number == book))
        {
            throw new SceneContentException($"{field}.book: book {book} is not on the carousel");
        }

        // 0 means the page names its book only. It skips the checks below, so several pages may
        // show the same book without an object, and CheckNarration refuses narration for it.
        var shown = form.Object ?? 0;
        if (form.Object is { } number)
        {
            // When ObjectCount gives null the upper limit is not checked. With a record of 3
            // objects, object 4 is refused; with no record it gets past this test.
            if (number < 1 || (ObjectCount(book, folder) is { } count && number > count))
            {
                throw new SceneContentException($"{field}.object: book {book} has no object {number}");
            }

            // Relies on PageObject comparing by value, as the right-hand side is built afresh for
            // each comparison.
            if (pages.FindIndex(p => p.Shows == new PageObject(book, number)) is var first and >= 0)
            {
                throw new SceneContentException($"{field}.object: object {number} of book {book} is already on pages[{first}]");
            }
        }

        return new PageObject(book, shown);
    }

    /// <summary>What the narration of the page's object says, by language: only on a page that names its object.</summary>
    private static Dictionary<LangType, string>? CheckNarration(Dictionary<string, string?>? forms, string field, PageObject? shows)
    {
        if (forms == null)
        {
            return null;
        }

        // Catches both a page without a book and one with object 0. An empty narration object is
        // refused here too, since only null returned above.
        if (shows is not { Object: > 0 })
        {
            throw new SceneContentException($"{field}.narration: only a page that names its book and object names what its narration says");
        }

        var narration = new Dictionary<LangType, string>();
        foreach (var (language, words) in forms)
        {
            // TryParse alone also takes numbers, comma lists and surrounding spaces. IsDefined
            // drops numbers with no member, and comparing the text with the member's name drops
            // the rest, such as a defined value written as its number.
            if (!Enum.TryParse<LangType>(language, out var parsed) || !Enum.IsDefined(parsed) || language != parsed.ToString())
            {
                throw new SceneContentException($"{field}.narration.{language}: a language is {string.Join(" or ", Enum.GetNames<LangType>())}");
            }

            narration[parsed] = string.IsNullOrWhiteSpace(words) ? throw Missing($"{field}.narration.{language}") : words;
        }

        return narration;
    }

    /// <summary>The objects of a book whose source record lies beside the scene file; null for a book found only as a bundle.</summary>
    private static int? ObjectCount(int book, string folder)
    {
        var record = Path.Combine(folder, "books", Book.RecordName(book), Book.RecordName(book) + ".json");
        try
        {
            using var json = JsonDocument.Parse(InputFile.WithoutByteOrderMark(InputFile.ReadAllBytes(record, InputKind.Json)).ToArray());
            // The key is the member's own name, so renaming ObjectsPerBook changes what is looked
            // up in the record. A missing key or a value that is not an array counts as unknown,
            // not as zero objects.
            return json.RootElement.TryGetProperty(nameof(Book.ObjectsPerBook), out var objects) && objects.ValueKind == JsonValueKind.Array
                ? objects.GetArrayLength()
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The record is optional, so an I/O, access or JSON error leaves the count unknown and
            // the scene can still load.
            return null;
        }
    }

    private static List<SceneBanner> CheckBanners(List<SceneFileForm.BannerForm> forms, List<ScenePage> pages, string folder)
    {
        var banners = new List<SceneBanner>();
        for (var i = 0; i < forms.Count; i++)
        {
            var field = $"banners[{i}]";
            var page = forms[i].Page is { Length: > 0 } given ? given : throw Missing(field + ".page");
            // The match is exact, case included, against the names CheckPages accepted.
            if (!pages.Exists(p => p.Name == page))
            {
                throw new SceneContentException($"{field}.page: no page is named '{page}'");
            }

            banners.Add(new SceneBanner(page, ExistingFile(forms[i].Picture, field + ".picture", folder, InputKind.Picture)));
        }

        return banners;
    }

    private static List<T> Required<T>(List<T>? value, string field) => value ?? throw Missing(field);

    private static string ExistingFile(string? relative, string field, string folder, InputKind kind)
    {
        if (string.IsNullOrWhiteSpace(relative))
        {
            throw Missing(field);
        }

        var path = Path.GetFullPath(Path.Combine(folder, relative));
        // A directory counts as existing, so it is InputFile.Fault that judges it and not the
        // message about a missing file. Fault returning null means the path is accepted.
        return !File.Exists(path) && !Directory.Exists(path) ? throw new SceneContentException($"{field}: the file {relative} does not exist")
            : InputFile.Fault(path, kind) is { } fault ? throw new SceneContentException($"{field}: {fault}")
            : path;
    }

    /// <summary>A page picture is drawn and recognised off the main thread, where a picture that cannot be read must never arrive.</summary>
    private static void Decodable(string path, string field)
    {
        try
        {
            PictureFile.Check(path);
        }
        catch (RecordFormatException e)
        {
            throw new SceneContentException($"{field}: {e.Message}", e);
        }
    }

    private static SceneContentException Missing(string field) => new($"{field} is missing");

    private static string FieldName(string field) => field.Length == 0 ? "the top level" : field;
}
