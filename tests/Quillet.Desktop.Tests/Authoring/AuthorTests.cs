/*
 * Checks how the author tool changes a book's placements and writes them back to its JSON record.
 * Most of the session tests copy book1 into a temporary folder, build a session over it in a
 * headless world, move or scale models, save, and compare the record before and after as JSON.
 * Others call RecordWriteBack directly, or run the author command as a process to check its
 * output, its refusals and its window. The helpers at the end copy the book, read the record and
 * reduce vectors to rounded numbers, so that both sides of a comparison pass through the same
 * rounding.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quillet.Desktop.Authoring;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;

namespace Quillet.Desktop.Tests.Authoring;

public sealed class AuthorTests : IDisposable
{
    /// <summary>
    /// The fields a save may rewrite in an object. Without strips them from both records, so
    /// whatever still differs is a change the save should not have made.
    /// </summary>
    private static readonly string[] Placement = ["ObjectId", "ModelPosition", "InitialModelRotation", "ModelScale"];
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder and the headless
    /// world are not shared between cases, and Dispose runs after each one.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("quillet-author-").FullName;
    private readonly HeadlessWorld headless = HeadlessWorld.Create();

    public void Dispose()
    {
        headless.World.Unload();
        Directory.Delete(work, recursive: true);
    }

    [Fact]
    public void A_moved_turned_and_scaled_model_is_saved_into_the_record_and_nothing_else_changes()
    {
        var folder = CopyOfBook1();
        var before = Record(folder);
        var session = AuthorScene.Build(headless.World, BookFolder.Open(folder));

        // Select takes the position in ObjectsPerBook, counted from zero, so this is the book's
        // second object, read back below at index 1.
        session.Select(1);
        session.Move(new Vector3(0.05f, 0, 0.02f));
        session.Turn(90);
        session.Scale(2);
        session.Save();

        var after = Record(folder);
        Assert.Equal("Saved book1.json", session.Status);
        var (was, moved) = (before["ObjectsPerBook"]![1]!, after["ObjectsPerBook"]![1]!);
        // A move adds to the stored position. The sum is rounded to four places like the values
        // from Numbers, or tiny floating-point differences would fail the comparison.
        Assert.Equal(Numbers(was["ModelPosition"]).Zip([0.05, 0, 0.02], (a, b) => Math.Round(a + b, 4)), Numbers(moved["ModelPosition"]));
        // A turn is about the vertical axis, the middle of the three angles, and wraps at a full
        // circle: 300 + 90 would be saved as 30.
        Assert.Equal((Numbers(was["InitialModelRotation"])[1] + 90) % 360, Numbers(moved["InitialModelRotation"])[1], 2);
        Assert.Equal(Numbers(was["ModelScale"]).Select(v => Math.Round(v * 2, 4)), Numbers(moved["ModelScale"]));
        Assert.True(JsonNode.DeepEquals(Without(before, Placement), Without(after, Placement)), "a field other than a placement changed");
        // The comparison above ignores placement fields, so the first object is compared whole to
        // show that its placement was left alone too.
        Assert.True(JsonNode.DeepEquals(before["ObjectsPerBook"]![0], after["ObjectsPerBook"]![0]), "an unmoved model's record changed");
    }

    [Fact]
    public void Endless_scaling_and_moving_stay_within_bounds_and_the_save_holds()
    {
        var folder = CopyOfBook1();
        var session = AuthorScene.Build(headless.World, BookFolder.Open(folder));
        session.Select(0);

        // Without a bound, 1.1 to the power 2000 is about 10 to the 83rd, far past the largest
        // float, and the scale would become infinity, which JSON has no number for. The position
        // would reach 2000 on both axes.
        for (var notch = 0; notch < 2000; notch++)
        {
            session.Scale(1.1f);
            session.Move(new Vector3(1, 0, 1));
        }

        session.Save();
        var saved = Record(folder)["ObjectsPerBook"]![0]!;
        Assert.Equal("Saved book1.json", session.Status);
        Assert.All(Numbers(saved["ModelScale"]), v => Assert.InRange(v, AuthoringSession.MinScale, AuthoringSession.MaxScale));
        // The position stops exactly at the limit on X and Z. Y was not moved and stays 0.
        Assert.Equal([AuthoringSession.MaxReach, 0, AuthoringSession.MaxReach], Numbers(saved["ModelPosition"]));
    }

    [Fact]
    public void A_save_cut_short_leaves_nothing_behind_by_the_next_open()
    {
        var folder = CopyOfBook1();
        // The temporary file of a save that was interrupted: the record's name between a dot and
        // 32 hexadecimal digits, holding JSON that breaks off. Opening the folder is what clears
        // it away, so the opened book itself is not used.
        var leftover = Path.Combine(folder, ".book1.json.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(leftover, "{\"bookID\":");

        BookFolder.Open(folder);

        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void With_models_missing_nothing_is_written_and_the_author_is_told()
    {
        var folder = CopyOfBook1();
        var before = File.ReadAllText(RecordPath(folder));
        var session = AuthorScene.Build(headless.World, BookFolder.Open(folder));
        // Capture starts before the models are removed, so the one error expected below is the
        // only one logged during the removal, the step and the save.
        using var log = LogCapture.Begin();

        session.RemoveModels();
        // The world runs one step after the removal, so the save is asked for in a later step and
        // counts no models against the book's 4 objects.
        headless.World.Step();
        session.Save();

        Assert.StartsWith("Not saved: 0 models are laid out for 4 objects", session.Status, StringComparison.Ordinal);
        Assert.Equal(["Few objects are missing...!!!!\n please check"], log.Errors);
        Assert.Equal(before, File.ReadAllText(RecordPath(folder)));
    }

    [Fact]
    public void The_write_back_keeps_fields_the_editor_does_not_know_in_their_places()
    {
        // The ids differ on purpose, 1 here and 7 in the stored text: the position still reaches
        // the stored object, so the two are paired by their place in the list and not by id.
        var book = new Book { ObjectsPerBook = [new BookObject { ObjectId = 1, ModelPosition = new Vector3(1, 2, 3) }] };
        const string stored = """{"bookID": 1, "note": "kept", "ObjectsPerBook": [{"ObjectId": 7, "comment": {"by": "author"}, "ModelScale": [9, 9, 9]}], "last": true}""";

        var written = JsonNode.Parse(RecordWriteBack.Apply(stored, book))!.AsObject();

        Assert.Equal(["bookID", "note", "ObjectsPerBook", "last"], written.Select(p => p.Key));
        Assert.Equal("author", written["ObjectsPerBook"]![0]!["comment"]!["by"]!.GetValue<string>());
        // Fields already present keep their order, with the unknown comment still second; the two
        // placement fields the stored object lacked are added at its end.
        Assert.Equal(["ObjectId", "comment", "ModelScale", "ModelPosition", "InitialModelRotation"], written["ObjectsPerBook"]![0]!.AsObject().Select(p => p.Key));
        Assert.Equal([1.0, 2, 3], Numbers(written["ObjectsPerBook"]![0]!["ModelPosition"]));
    }

    [Fact]
    public void Saving_replaces_the_record_whole_so_a_reader_never_meets_half_a_file()
    {
        var folder = CopyOfBook1();
        var path = RecordPath(folder);
        var before = File.ReadAllText(path);
        var session = AuthorScene.Build(headless.World, BookFolder.Open(folder));
        // Sharing for delete lets the save replace the file while this handle is open; without it
        // Windows would refuse. Nothing is read until after the save.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));

        session.Select(0);
        session.Move(new Vector3(0.01f, 0, 0));
        session.Save();

        // A file written in place would show the new bytes through the handle opened before; a replaced one keeps the old.
        Assert.Equal(before, reader.ReadToEnd());
        // The path must lead to the new record; otherwise a save that wrote nothing would pass the
        // check on the old handle too.
        Assert.NotEqual(before, File.ReadAllText(path));
        // The trailing star also matches temporary names such as .book1.json.(digits).tmp, so a
        // file left over by the save would show up here.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(folder, "*.json*").Select(Path.GetFileName));
    }

    [Fact]
    public async Task The_command_form_prints_the_record_that_placed_nodes_give_and_leaves_the_file()
    {
        var folder = CopyOfBook1();
        var before = File.ReadAllText(RecordPath(folder));
        var nodes = Path.Combine(work, "nodes.json");
        // Out of the book's order: each object takes the placement named by its model.
        File.WriteAllText(nodes, """[{"name": "sun", "rotation": [0, -90, 0], "scale": [0.3, 0.3, 0.3]}, {"name": "house"}, {"name": "tree", "position": [0.01, 0, 0]}, {"name": "flower"}]""");

        var result = await QuilletProcess.RunAsync(work, "author", folder, "--layout-from-nodes", nodes);

        Assert.True(result.ExitCode == 0, result.Error);
        var objects = JsonNode.Parse(result.Output)!["ObjectsPerBook"]!.AsArray();
        // The output keeps the book's order of tree, sun, flower, house, although the file lists
        // sun, house, tree, flower.
        Assert.Equal([1, 2, 3, 4], objects.Select(o => o!["ObjectId"]!.GetValue<int>()));
        Assert.Equal([0.01, 0, 0], Numbers(objects[0]!["ModelPosition"]));
        // The sun's angle of -90 comes out as 270, the same direction within 0 to 360.
        Assert.Equal([0.0, 270, 0], Numbers(objects[1]!["InitialModelRotation"]));
        Assert.Equal([0.3, 0.3, 0.3], Numbers(objects[1]!["ModelScale"]));
        // The flower is given by name alone, so its scale falls back to 1 on each axis.
        Assert.Equal([1.0, 1, 1], Numbers(objects[2]!["ModelScale"]));
        Assert.Equal(before, File.ReadAllText(RecordPath(folder)));
    }

    /// <summary>
    /// Each row is a placement file and a part of the message it must give. They cover a vector of
    /// the wrong length, JSON of the wrong shape, a missing name, and objects placed too seldom,
    /// too often or under a model the book does not have.
    /// </summary>
    [Theory]
    [InlineData("""[{"name": "tree", "position": [1, 2]}]""", "entry 1: position must be three numbers")]
    [InlineData("""{"position": [1, 2, 3]}""", "nodes.json: ")]
    [InlineData("""null""", "holds null, not a list of placements")]
    [InlineData("""[null]""", "entry 1 is null, not a placement")]
    [InlineData("""[{"position": [1, 2, 3]}]""", "entry 1: name is missing")]
    [InlineData("""[{"name": "tree"}, {"name": "sun"}, {"name": "flower"}]""", "object 4 (house) has no placement: give one for each of the book's 4 objects")]
    [InlineData("""[{"name": "tree"}, {"name": "sun"}, {"name": "flower"}, {"name": "house"}, {"name": "tree"}]""", "entry 5: 'tree' is placed more often than the book has it")]
    [InlineData("""[{"name": "tree"}, {"name": "sun"}, {"name": "rocket"}, {"name": "house"}]""", "entry 3: no object of the book has the model 'rocket' (it has tree, sun, flower, house)")]
    [InlineData("""[]""", "object 1 (tree) has no placement")]
    public async Task A_placement_file_that_does_not_place_each_object_once_is_refused_in_one_line(string nodes, string message)
    {
        File.WriteAllText(Path.Combine(work, "nodes.json"), nodes);

        var result = await QuilletProcess.RunAsync(work, "author", Repository.Content("books", "book1"), "--layout-from-nodes", Path.Combine(work, "nodes.json"));

        // A refusal exits with 2 and prints nothing to the standard output, so a caller that
        // redirects the record into a file gets no partial one. The error is a single line, blank
        // ones aside.
        Assert.Equal(2, result.ExitCode);
        Assert.Empty(result.Output);
        Assert.Contains(message, Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_window_shows_the_page_with_its_models_in_the_middle()
    {
        var shot = Path.Combine(work, "shot.png");

        var result = await QuilletProcess.RunWindowAsync(work, "author", Repository.Content("books", "book1"), "--screenshot", shot, "--after", "0.5");

        Assert.True(result.ExitCode == 0, result.Error);
        ColourfulArea.AssertInTheMiddle(shot, "page or model");
    }

    private string CopyOfBook1()
    {
        var folder = Directory.CreateDirectory(Path.Combine(work, "book1")).FullName;
        // Only the files directly in the folder are copied, not those in subfolders. The tests may
        // then write to the copy while the repository's book stays as it is.
        foreach (var file in Directory.GetFiles(Repository.Content("books", "book1")))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        return folder;
    }

    private static string RecordPath(string folder) => Path.Combine(folder, "book1.json");

    private static JsonNode Record(string folder) => JsonNode.Parse(File.ReadAllText(RecordPath(folder)))!;

    /// <summary>
    /// Rounds to four places, since the record's numbers come from floats: 0.05 kept as a float
    /// reads back as 0.0500000007.
    /// </summary>
    private static double[] Numbers(JsonNode? vector) => [.. vector!.AsArray().Select(n => Math.Round(n!.GetValue<double>(), 4))];

    private static JsonNode Without(JsonNode record, string[] fields)
    {
        // The caller goes on using the record after this, so the fields are removed from a copy;
        // otherwise the later whole comparison of the first object would miss its placement.
        var copy = record.DeepClone();
        foreach (var item in copy["ObjectsPerBook"]!.AsArray())
        {
            foreach (var field in fields)
            {
                item!.AsObject().Remove(field);
            }
        }

        return copy;
    }
}
