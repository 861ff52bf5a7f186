/*
 * Checks the rules a library has to meet beyond being readable: objects that carry what their book
 * needs, and scene pages that exist and make good targets. The record tests copy book1 into a
 * temporary folder, edit its JSON there and pack the copy, so the repository's content stays
 * untouched. The scene tests run LibraryChecks on either the real scene or a small one written for
 * the case.
 */
using System.Text.Json.Nodes;
using Quillet.Desktop.Content;
using Quillet.Desktop.Tests.Support;
using Quillet.Testing;

namespace Quillet.Desktop.Tests.Content;

public sealed class LibraryChecksTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quillet-library-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>
    /// Each row clears one field of a complete object. Book1 can serve all four because it carries
    /// both languages and shows pictures beside its models, as the messages say.
    /// </summary>
    [Theory]
    [InlineData("_3DModel", "book1: book1.json, object 2: no model (_3DModel)")]
    [InlineData("_ClipToBePlayedEnglish", "book1: book1.json, object 2: no English narration (_ClipToBePlayedEnglish), though EngAudio is true")]
    [InlineData("_ClipToBePlayedHindi", "book1: book1.json, object 2: no Hindi narration (_ClipToBePlayedHindi), though HindiAudio is true")]
    [InlineData("_2DImage", "book1: book1.json, object 2: no picture (_2DImage), which a ModelWithImage book shows")]
    public void An_object_that_lacks_what_its_book_needs_stops_the_pack_naming_book_object_and_field(string field, string message)
    {
        var books = CopyOfBook1();
        // Index 1 is the second object, which the message calls object 2. The key stays in the
        // record with a JSON null.
        EditRecord(books, record => record["ObjectsPerBook"]![1]![field] = null);

        var error = Assert.Throws<PackException>(() => BookPacker.Pack(books, Path.Combine(work, "out"), TextWriter.Null));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_book_that_does_not_carry_a_language_needs_no_clips_in_it()
    {
        var books = CopyOfBook1();
        // Both edits are needed for the case: the missing Hindi clip is acceptable only because
        // the book's HindiAudio flag is now false.
        EditRecord(books, record =>
        {
            record["HindiAudio"] = false;
            record["ObjectsPerBook"]![0]!["_ClipToBePlayedHindi"] = null;
        });

        Assert.Single(BookPacker.Pack(books, Path.Combine(work, "out"), TextWriter.Null));
    }

    [Fact]
    public void The_scene_of_the_library_passes_page_by_page_and_every_caption_says_its_page_s_narration()
    {
        var progress = new StringWriter();
        var scene = SceneContent.Load(Repository.Content("scene.json"));

        LibraryChecks.CheckScenePages(Repository.Content("scene.json"), progress);
        NarrationChecks.Check(Repository.Content("books"), scene);

        Assert.Contains("page(s) of", progress.ToString(), StringComparison.Ordinal);
        // A page without narration counts as zero. The fixed total shows that there were
        // narrations to compare, so the check above cannot have passed on an empty scene; it has
        // to be raised when the library gains narration.
        Assert.Equal(16, scene.Pages.Sum(p => p.Narration?.Count ?? 0));
    }

    [Theory]
    [InlineData("missing", "pages[0].picture")]
    [InlineData("plain", "page plain: ")]
    public void A_scene_page_that_is_missing_or_a_poor_target_is_named_with_its_file(string page, string message)
    {
        // One even grey over the whole picture gives the recogniser no detail to hold on to, so
        // this file exists and decodes but is refused as a target. No missing.png is written,
        // which makes the other case.
        File.WriteAllBytes(Path.Combine(work, "plain.png"), TestAssets.Png(480, 360, 200, 200, 200));
        File.WriteAllBytes(Path.Combine(work, "cover.png"), TestAssets.Png(4, 4, 1, 2, 3));
        var scene = Path.Combine(work, "scene.json");
        File.WriteAllText(scene, $$"""
            {"books": [{"number": 1, "cover": "cover.png"}], "bundleAddresses": ["book1"], "coverPose": {{JsonValue.Create(Repository.Content("shell", "carousel-scroll.json")).ToJsonString()}},
             "pages": [{"name": "{{page}}", "picture": "{{page}}.png", "width": 0.2}]}
            """);

        var error = Assert.Throws<PackException>(() => LibraryChecks.CheckScenePages(scene, TextWriter.Null));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // The poor target is named by its full path, while for the missing file only the file name
        // is required.
        Assert.Contains(page == "plain" ? Path.Combine(work, "plain.png") : "missing.png", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies just the files directly in book1, not its subfolders. The result is the library
    /// folder above the book, which is what Pack and EditRecord take.
    /// </summary>
    private string CopyOfBook1()
    {
        var books = Path.Combine(work, "books");
        var book = Directory.CreateDirectory(Path.Combine(books, "book1")).FullName;
        foreach (var file in Directory.GetFiles(Repository.Content("books", "book1")))
        {
            File.Copy(file, Path.Combine(book, Path.GetFileName(file)));
        }

        return books;
    }

    /// <summary>
    /// Parses the record, lets the caller change the tree in place and writes it back over the
    /// copy. It has to run after CopyOfBook1 and before Pack, which reads the file from disk.
    /// </summary>
    private static void EditRecord(string books, Action<JsonNode> edit)
    {
        var path = Path.Combine(books, "book1", "book1.json");
        var record = JsonNode.Parse(File.ReadAllText(path))!;
        edit(record);
        File.WriteAllText(path, record.ToJsonString());
    }
}
