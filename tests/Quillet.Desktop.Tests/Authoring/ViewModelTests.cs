/*
 * Checks what the model viewer reports about a glTF-binary file and whether it can draw it. Sound
 * files and files with a lesser flaw go through ModelInspection.Inspect, which gives lines of text
 * and a Template that is null when the model cannot be drawn. Damaged files go through the
 * view-model command as a process, which must refuse them with one line and exit code 1. The
 * faulty files are made from the repository's models as a test runs, either by editing the parsed
 * document and writing it back or, where a parsed document could not hold the fault, by changing
 * bytes or text.
 */
using Quillet.Desktop.Authoring;
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests.Authoring;

public sealed class ViewModelTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quillet-view-model-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>
    /// A row names one expected line, so the train appears twice to check two of its lines.
    /// </summary>
    public static TheoryData<string, bool, string> Files => new()
    {
        // file, drawn, a line the viewer prints
        { "content/books/book2/train.glb", true, "meshes: 18 (1,476 triangles) in 26 node(s)" },
        { "content/books/book2/train.glb", true, "animation \"idle\": 1.2 s, 7 channel(s), not skinned" },
        { "content/books/book3/elephant.glb", true, "animation \"idle\": 3 s, 5 channel(s), skinned" },
        { "tests/Quillet.Desktop.Tests/Authoring/Models/fish-quantized.glb", true, "made by: glTF-Transform v4.5.1" },
        { "tests/Quillet.Desktop.Tests/Authoring/Models/giraffe-meshopt.glb", false, "cannot draw: the file needs the extension EXT_meshopt_compression, which Quillet does not support" },
        { "tests/Quillet.Desktop.Tests/Authoring/Models/car-draco.glb", false, "cannot draw: the file needs the extension KHR_draco_mesh_compression, which Quillet does not support" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_says_what_it_holds_and_what_cannot_be_drawn(string file, bool drawn, string line)
    {
        var inspection = ModelInspection.Inspect(Path.Combine(Repository.Folder, file));

        Assert.Contains(line, inspection.Lines);
        Assert.Equal(drawn, inspection.Template != null);
        // The summary of materials is expected for the files that cannot be drawn as well: a
        // missing extension stops the drawing, not the report.
        Assert.Contains(inspection.Lines, l => l.StartsWith("materials: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("outside", "missing texture: image 0 is the file spots.png, outside this file; drawn without it")]
    [InlineData("webp", "missing texture: image 0 is image/webp that Quillet cannot decode; drawn without it")]
    public void A_texture_that_cannot_be_had_is_named_and_the_model_is_drawn_without_it(string kind, string line)
    {
        var glb = GlbFile.Parse(File.ReadAllBytes(Repository.Content("books", "book3", "giraffe.glb")));
        var image = glb.Document["images"]![0]!.AsObject();
        // An image in glTF is either held in a buffer view or named by a uri. This case swaps the
        // first for the second, naming a file that is never written to the temporary folder.
        if (kind == "outside")
        {
            image.Remove("bufferView");
            image.Remove("mimeType");
            image["uri"] = "spots.png";
        }
        else
        {
            // In glTF a buffer view without byteOffset starts at 0. The first four bytes of the
            // picture are overwritten with RIFF, the opening of a WebP file, so its content no
            // longer looks like the old format and agrees with the type set below.
            var offset = glb.Document["bufferViews"]![image["bufferView"]!.GetValue<int>()]!["byteOffset"]?.GetValue<int>() ?? 0;
            "RIFF"u8.CopyTo(glb.Binary.AsSpan(offset));
            image["mimeType"] = "image/webp";
        }

        var path = Path.Combine(work, "texture.glb");
        File.WriteAllBytes(path, glb.ToBytes());

        var inspection = ModelInspection.Inspect(path);

        Assert.Contains(line, inspection.Lines);
        Assert.NotNull(inspection.Template);
    }

    [Fact]
    public void Morph_targets_are_named_once_as_not_played_and_the_model_is_drawn()
    {
        var glb = GlbFile.Parse(File.ReadAllBytes(Repository.Content("books", "book1", "tree.glb")));
        foreach (var mesh in glb.Document["meshes"]!.AsArray())
        {
            var primitive = mesh!["primitives"]![0]!.AsObject();
            // The target reuses the accessor of the base positions, so it refers to data that
            // exists and has the right number of vertices; the file stays well formed, and only
            // the feature is unsupported.
            primitive["targets"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["POSITION"] = primitive["attributes"]!["POSITION"]!.GetValue<int>() });
        }

        var path = Path.Combine(work, "morph.glb");
        File.WriteAllBytes(path, glb.ToBytes());

        var inspection = ModelInspection.Inspect(path);

        // However many meshes have targets, there is one line, and it carries their count.
        Assert.Single(inspection.Lines, l => l.StartsWith("not played", StringComparison.Ordinal));
        Assert.Contains($"not played: the morph targets of {glb.Document["meshes"]!.AsArray().Count} mesh(es)", inspection.Lines);
        Assert.NotNull(inspection.Template);
    }

    [Theory]
    [InlineData("a picture", "is not a glTF-binary file")]
    [InlineData("cut short", "is cut short")]
    [InlineData("broken JSON", "has a broken JSON chunk")]
    [InlineData("index past the vertices", "is damaged")]
    [InlineData("a repeated key", "has a JSON chunk with the key asset written twice")]
    [InlineData("asset a list", "has asset of the wrong type: it should be an object, not array")]
    [InlineData("mode as text", "has meshes[0].primitives[0].mode of the wrong type: it should be a whole number, not string")]
    public async Task A_file_that_is_not_glTF_or_is_damaged_is_refused_in_one_line_with_exit_code_1(string fault, string message)
    {
        var model = File.ReadAllBytes(Repository.Content("books", "book1", "tree.glb"));
        var path = Path.Combine(work, "model.glb");
        // Most faults have an arm of their own, but "index past the vertices" falls to the last
        // one. A new row without an arm would quietly test that damage instead.
        File.WriteAllBytes(path, fault switch
        {
            "a picture" => File.ReadAllBytes(Repository.Content("books", "book1", "tree.png")),
            "cut short" => model[..(model.Length / 2)],
            "broken JSON" => BreakJson(model),
            "a repeated key" => WithJson(model, json => "{\"asset\":{\"version\":\"2.0\"}," + json[1..]),
            "asset a list" => WithJson(model, json => "{\"asset\":[]," + json[1..].Replace("\"asset\":", "\"ignored\":", StringComparison.Ordinal)),
            "mode as text" => WithJson(model, json => json.Replace("\"primitives\":[{", "\"primitives\":[{\"mode\":\"x\",", StringComparison.Ordinal)),
            _ => PointPastTheVertices(model),
        });

        var result = await QuilletProcess.RunAsync(work, "view-model", path);

        Assert.Equal(1, result.ExitCode);
        // The whole error output must be one line, blank ones aside, so a stack trace fails here
        // even if the message is in it.
        Assert.Contains(message, Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_window_frames_the_model_in_its_middle()
    {
        var shot = Path.Combine(work, "shot.png");

        // The picture is taken half a second after the start, and the command must then close by
        // itself with exit code 0.
        var result = await QuilletProcess.RunWindowAsync(work, "view-model", Repository.Content("books", "book2", "train.glb"), "--screenshot", shot, "--after", "0.5");

        Assert.True(result.ExitCode == 0, result.Error);
        // The train is red and green; the background and the grid are grey.
        ColourfulArea.AssertInTheMiddle(shot, "model");
    }

    private static byte[] BreakJson(byte[] model)
    {
        var broken = (byte[])model.Clone();
        // The JSON begins at byte 20, after the 12 byte file header and the 8 byte chunk header,
        // so this overwrites its opening brace. The lengths stay right, and only the JSON is
        // broken.
        broken[20] = (byte)'#';
        return broken;
    }

    /// <summary>The model with its JSON chunk rewritten as text, which a parsed document could not hold (a repeated key).</summary>
    private static byte[] WithJson(byte[] model, Func<string, string> rewrite)
    {
        var glb = GlbFile.Parse(model);
        // ToJsonString writes no spaces, which the text replacements in the tests rely on: they
        // look for "primitives":[{ exactly as written. It also starts with the brace that
        // json[1..] cuts off.
        var json = System.Text.Encoding.UTF8.GetBytes(rewrite(glb.Document.ToJsonString()));
        // Chunks must end on a multiple of four bytes, so the length is rounded up: 10 becomes 13
        // & ~3 = 12, while 12 stays 12.
        var padded = (json.Length + 3) & ~3;
        var binary = glb.Binary ?? [];
        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write("glTF"u8);
        w.Write(2);
        // The total counts the file header of 12, the two chunk headers of 8 and both contents.
        // BinaryWriter writes numbers lowest byte first, as the format asks.
        w.Write(12 + 8 + padded + 8 + binary.Length);
        w.Write(padded);
        w.Write("JSON"u8);
        w.Write(json);
        // JSON is padded with spaces, which a parser skips; zero bytes there would be a fault
        // other than the one under test.
        w.Write(Enumerable.Repeat((byte)' ', padded - json.Length).ToArray());
        w.Write(binary.Length);
        w.Write("BIN\0"u8);
        w.Write(binary);
        return file.ToArray();
    }

    private static byte[] PointPastTheVertices(byte[] model)
    {
        var glb = GlbFile.Parse(model);
        var accessors = glb.Document["accessors"]!.AsArray();
        // Only the declared count shrinks, while the indices and the data stay. With three
        // vertices left, 0 to 2 are valid, and an index of 3 or more points past the end.
        accessors[0]!["count"] = 3;
        return glb.ToBytes();
    }
}
