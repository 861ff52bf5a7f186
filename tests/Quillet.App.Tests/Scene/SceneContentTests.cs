/*
 * Checks that SceneContent.Load reads a well-formed scene file and refuses a faulty one with a
 * SceneContentException naming the field at fault. The constructor fills a temporary folder with
 * the pictures, pose and book record that the JSON refers to, and Write puts the JSON under test
 * beside them, since relative paths are resolved from the scene file's folder. Most refusals come
 * from Load, but a missing local bundle is found by the separate CheckLocalBundles. Dispose
 * deletes the folder after each test.
 */
using Quillet.Testing;

namespace Quillet.App.Tests.Scene;

/// <summary>Scene content files in a folder of their own, with two pages and a cover that exist.</summary>
public sealed class SceneContentTests : IDisposable
{
    /// <summary>
    /// Leaves some optional fields out on purpose: the second book has no title, and page p2 has no
    /// width, book or object, so the defaults are tested too.
    /// </summary>
    private const string Good = """
        {
          "books": [
            {"number": 1, "title": "One", "cover": "cover.png", "local": true},
            {"number": 2, "cover": "cover.png", "local": false}
          ],
          "bundleAddresses": ["book1", "https://cdn.example/book2"],
          "coverPose": "pose.json",
          "pages": [{"name": "p1", "book": 1, "object": 2, "picture": "p1.png", "width": 0.3}, {"name": "p2", "picture": "p2.png"}],
          "banners": [{"page": "p2", "picture": "cover.png"}],
          // Hand-written files may carry comments and trailing commas.
          "durations": {"banner": 2.5},
        }
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("quillet-scene-").FullName;

    public SceneContentTests()
    {
        foreach (var picture in new[] { "cover.png", "p1.png", "p2.png" })
        {
            File.WriteAllBytes(Path.Combine(folder, picture), TestAssets.Png(4, 4, 200, 100, 50));
        }

        // An empty object is enough here, because Load accepts it as the cover pose.
        File.WriteAllText(Path.Combine(folder, "pose.json"), "{}");
        // Book 1's source record beside the file, with two objects.
        Directory.CreateDirectory(Path.Combine(folder, "books", "book1"));
        // Pages that name an object of book 1 are checked against this record, so objects 1 and 2
        // exist and 0 and 3 do not.
        File.WriteAllText(Path.Combine(folder, "books", "book1", "book1.json"), """{"bookID": 1, "ObjectsPerBook": [{"ObjectId": 1}, {"ObjectId": 2}]}""");
        File.WriteAllText(Path.Combine(folder, "junk.png"), "not a picture");
        // A small file whose header asks for 16000×16000 pixels.
        File.WriteAllBytes(Path.Combine(folder, "huge.png"), TestAssets.PngHeader(16000, 16000, 64));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_good_file_gives_its_books_pages_banners_and_addresses_with_paths_beside_it()
    {
        var scene = SceneContent.Load(Write(Good));

        // Book 2 has no title and takes "book2" from its number.
        Assert.Equal([(1, "One", true), (2, "book2", false)], scene.Books.Select(b => (b.Number, b.Title, b.IsLocal)));
        Assert.Equal(Path.Combine(folder, "cover.png"), scene.Books[0].CoverPath);
        // p2 gives no width and gets 0.2 metres; it names no book or object, so it shows nothing.
        Assert.Equal([("p1", 0.3f, new PageObject(1, 2)), ("p2", 0.2f, null)], scene.Pages.Select(p => (p.Name, p.WidthMetres, p.Shows)));
        Assert.Equal("p2", Assert.Single(scene.Banners).PageName);
        Assert.Equal(2.5, scene.BannerSeconds);
        Assert.False(scene.AllLocal);
        // The relative "book1" is joined to the given base address, while the absolute https
        // address stays as it is.
        Assert.Equal(["http://127.0.0.1:5/book1", "https://cdn.example/book2"], scene.AddressesAgainst("http://127.0.0.1:5/"));
    }

    /// <summary>
    /// Each case has one fault, and the expected text starts at the field's path where there is
    /// one. Among the less obvious: book 3 is remote but only one bundle address is given; 1e39 is
    /// beyond the largest float, about 3.4e38; 1e6 seconds is over the limit of 3600; and huge.png
    /// is refused for the 16000 pixels its header claims, against a limit of 8192. The /dev/zero
    /// case relies on a system that has that device.
    /// </summary>
    [Theory]
    [InlineData("{\"books\": [", "broken JSON at line 1")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"pages\": []}", "bundleAddresses is missing")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"gone.png\"}], \"bundleAddresses\": [], \"pages\": []}", "books[0].cover: the file gone.png does not exist")]
    [InlineData("{\"books\": [{\"number\": 3, \"cover\": \"cover.png\", \"local\": false}], \"bundleAddresses\": [\"book1\"], \"pages\": []}", "books[0].number: book 3 has no bundle")]
    [InlineData("{\"books\": [{\"number\": \"one\", \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": []}", "books[0].number: unknown field or a value of the wrong type")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": [{\"name\": \"p1\", \"picture\": \"missing.png\"}]}", "pages[0].picture: the file missing.png does not exist")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": [{\"name\": \"p1\", \"picture\": \"p1.png\"}, {\"name\": \"p1\", \"picture\": \"p2.png\"}]}", "pages[1].name: 'p1' is already the name of pages[0]")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": [], \"banners\": [{\"page\": \"p9\", \"picture\": \"cover.png\"}]}", "banners[0].page: no page is named 'p9'")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": [], \"coverPose\": \"gone.json\"}", "coverPose: the file gone.json does not exist")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\", \"colour\": 3}], \"bundleAddresses\": [], \"pages\": []}", "books[0].colour: unknown field")]
    [InlineData("{\"books\": [null], \"bundleAddresses\": [], \"pages\": []}", "books[0]: unknown field or a value of the wrong type")]
    [InlineData("[]", "the top level: unknown field or a value of the wrong type")]
    [InlineData("{\"books\": [{\"number\": 1, \"number\": 2, \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": []}", "books[0].number: the key is written twice")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [\"file:///etc/passwd\"], \"pages\": []}", "bundleAddresses[0]: 'file:///etc/passwd' is not an http or https address")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [\"mailto:a@b\"], \"pages\": []}", "is not an http or https address")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": [{\"name\": \"p1\", \"picture\": \"p1.png\", \"width\": 1e39}]}", "pages[0].width is")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": [], \"durations\": {\"banner\": 1e6}}", "durations.banner is 1000000; it must be from 0 to 3600 seconds")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": [{\"name\": \"p1\", \"picture\": \"junk.png\"}]}", "pages[0].picture: The picture")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": [{\"name\": \"p1\", \"picture\": \"huge.png\"}]}", "16000×16000 is over the limit of 8192 pixels a side")]
    [InlineData("{\"books\": [{\"number\": 1, \"cover\": \"cover.png\"}], \"bundleAddresses\": [], \"pages\": [{\"name\": \"p1\", \"picture\": \"/dev/zero\"}]}", "pages[0].picture: /dev/zero is a device, not a regular file")]
    public void A_faulty_file_is_refused_with_one_line_naming_the_file_and_the_field(string json, string fault)
    {
        var path = Write(json);

        var e = Assert.Throws<SceneContentException>(() => SceneContent.Load(path));

        // The message opens with the full path of the scene file, and stays on one line even for a
        // JSON syntax error.
        Assert.StartsWith(path + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// These cases concern links between pages, books and objects. Book 1 is the only book and has
    /// objects 1 and 2, so book 5 and objects 0 and 3 are refused, as is an object already on
    /// another page. Language names are case-sensitive, so "english" fails, and a narration of only
    /// spaces counts as missing.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "p1", "book": 5, "object": 1, "picture": "p1.png"}""", "pages[0].book: book 5 is not on the carousel")]
    [InlineData("""{"name": "p1", "book": 1, "object": 3, "picture": "p1.png"}""", "pages[0].object: book 1 has no object 3")]
    [InlineData("""{"name": "p1", "book": 1, "object": 0, "picture": "p1.png"}""", "pages[0].object: book 1 has no object 0")]
    [InlineData("""{"name": "p1", "object": 1, "picture": "p1.png"}""", "pages[0].object: a page that names an object names its book too")]
    [InlineData("""{"name": "p1", "book": 1, "object": 2, "picture": "p1.png"}, {"name": "p2", "book": 1, "object": 2, "picture": "p2.png"}""", "pages[1].object: object 2 of book 1 is already on pages[0]")]
    [InlineData("""{"name": "p1", "book": 1, "picture": "p1.png", "narration": {"English": "A tree."}}""", "pages[0].narration: only a page that names its book and object names what its narration says")]
    [InlineData("""{"name": "p1", "book": 1, "object": 1, "picture": "p1.png", "narration": {"english": "A tree."}}""", "pages[0].narration.english: a language is English or Hindi")]
    [InlineData("""{"name": "p1", "book": 1, "object": 1, "picture": "p1.png", "narration": {"Hindi": " "}}""", "pages[0].narration.Hindi is missing")]
    public void A_page_naming_a_book_or_object_that_cannot_be_shown_is_refused_naming_the_page_and_field(string pages, string fault)
    {
        // With two dollar signs, single braces are plain JSON text and only the doubled ones
        // insert the pages. The inserted text may hold several pages separated by commas.
        var path = Write($$"""{"books": [{"number": 1, "cover": "cover.png"}], "bundleAddresses": [], "pages": [{{pages}}]}""");

        var e = Assert.Throws<SceneContentException>(() => SceneContent.Load(path));

        // Compares the whole message, so nothing may follow the fault.
        Assert.Equal($"{path}: {fault}", e.Message);
    }

    [Fact]
    public void A_byte_order_mark_before_the_json_is_accepted()
    {
        var path = Write(Good);
        // Puts the three bytes of the UTF-8 byte order mark in front, which WriteAllText does not
        // write by itself. The old content is read in full before the file is overwritten.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);

        Assert.Equal(2, SceneContent.Load(path).Books.Count);
    }

    [Fact]
    public void A_local_book_whose_bundle_is_not_in_the_streaming_assets_is_named()
    {
        var scene = SceneContent.Load(Write(Good));
        // Starts empty, so the bundle of local book 1 is missing although Load has accepted the
        // scene.
        var streaming = Directory.CreateDirectory(Path.Combine(folder, "streaming")).FullName;

        var e = Assert.Throws<SceneContentException>(() => scene.CheckLocalBundles(streaming));
        // This message starts at the field, without the scene file's path that Load puts in front.
        Assert.StartsWith("books[0].number: book 1 is local", e.Message, StringComparison.Ordinal);

        // One byte is enough to pass, so this check does not require a readable bundle. Book 2 is
        // remote and needs no file here.
        File.WriteAllBytes(Path.Combine(streaming, "book1"), [1]);
        // Returning without an exception is the assertion.
        scene.CheckLocalBundles(streaming);
    }

    private string Write(string json)
    {
        // The name is fixed, so a second call in one test overwrites the first file. It has to lie
        // in this folder for "cover.png" and the book records to be found.
        var path = Path.Combine(folder, "scene.json");
        File.WriteAllText(path, json);
        return path;
    }
}
