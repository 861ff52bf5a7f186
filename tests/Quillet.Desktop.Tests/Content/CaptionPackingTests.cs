/*
 * Runs captions through three gates: BookPacker.Pack, BundleInfoCommand.Describe and
 * CaptionsCommand.Check. WriteBook lays out a source library under the temporary work folder with
 * one book and one two-second clip, and each test varies the caption text or the files around it.
 * Good is the text that has to pass, and PastTheEnd breaks only the clip's length. The expected
 * messages hold exact lines, cue numbers and times, so the caption constants, the clip length and
 * the messages have to change together.
 */
using Quillet.Desktop.Commands;
using System.Text.Json.Nodes;
using Quillet.Desktop.Content;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Content;
using Quillet.Testing;

namespace Quillet.Desktop.Tests.Content;

/// <summary>Caption files beside a book's clips: packed with them, and refused by pack, bundle info and captions check when bad.</summary>
public sealed class CaptionPackingTests : IDisposable
{
    /// <summary>
    /// The cue ends at 1.500 s, inside the two-second clip, and its word times rise (0.100, 0.600,
    /// 1.100), so neither the length rule nor the order rule is broken.
    /// </summary>
    private const string Good = "WEBVTT\n\n00:00.000 --> 00:01.500\n<00:00.100>This <00:00.600>is <00:01.100>a\n";
    private const string PastTheEnd = "WEBVTT\n\n00:00.000 --> 00:01.000\nThis\n\n00:01.000 --> 00:02.500\nis\n";
    /// <summary>
    /// Holds only the part that pack, bundle info and captions check have in common; each test adds
    /// the prefix its own command prints.
    /// </summary>
    private const string PastTheEndFault = "a.vtt: line 6, cue 2: ends at 2.500 s, after its clip ends at 2.000 s";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and Dispose removes it.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("quillet-captions-").FullName;

    [Fact]
    public void Pack_puts_the_captions_beside_their_clip_in_the_bundle()
    {
        var source = WriteBook(Good);

        BookPacker.Pack(source, Path.Combine(work, "out"), TextWriter.Null);

        var bundle = ContentBundle.FromBytes("book1", File.ReadAllBytes(Path.Combine(work, "out", "book1")));
        // Compares whole byte arrays, so a changed line ending or an added byte order mark would
        // fail as well as changed words.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(Good), bundle.Entry("a.vtt")!.Value.ToArray());
    }

    [Fact]
    public void Pack_and_bundle_info_refuse_a_bad_caption_file_in_one_line()
    {
        var source = WriteBook(Good);
        BookPacker.Pack(source, work, TextWriter.Null);
        // Pack refuses bad captions, so it cannot produce this bundle. A good one is packed first
        // and copied entry by entry, with only a.vtt swapped, which leaves the captions as the one
        // difference.
        var broken = new BundleWriter();
        var good = ContentBundle.FromBytes("book1", File.ReadAllBytes(Path.Combine(work, "book1")));
        foreach (var (path, _) in good.EntrySizes)
        {
            broken.Add(path, path == "a.vtt" ? System.Text.Encoding.UTF8.GetBytes(PastTheEnd) : good.Entry(path)!.Value.ToArray());
        }

        File.WriteAllBytes(Path.Combine(work, "broken"), broken.ToBytes());
        // The source is spoilt only now, because the first Pack above needed it good.
        File.WriteAllText(Path.Combine(source, "book1", "a.vtt"), PastTheEnd);
        var errors = new StringWriter();

        var packed = Assert.Throws<PackException>(() => BookPacker.Pack(source, Path.Combine(work, "out"), TextWriter.Null));
        var info = BundleInfoCommand.Describe(Path.Combine(work, "broken"), TextWriter.Null, errors);

        Assert.Equal("book1: " + PastTheEndFault, packed.Message);
        Assert.Equal(1, info);
        // Single proves the refusal takes one line. Only the end of that line is compared, so the
        // text before the fault is left open.
        Assert.EndsWith(PastTheEndFault, Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("good", 0, "")]
    [InlineData("past the end", 1, "quillet captions check: " + PastTheEndFault)]
    [InlineData("word times going back", 1, "quillet captions check: a.vtt: line 4, cue 1: the word time 0.100 s does not come after the one before it (0.600 s): word times must increase")]
    [InlineData("stray file", 1, "quillet captions check: b.vtt: lies beside no clip that book1.json names, so it is never shown")]
    public void Captions_check_passes_a_good_book_and_names_each_fault(string name, int exit, string fault)
    {
        // The names that fall to the default case get Good captions: the good book, and the stray
        // file, whose fault lies in an extra file and not in the text.
        var source = WriteBook(name switch
        {
            "past the end" => PastTheEnd,
            "word times going back" => "WEBVTT\n\n00:00.000 --> 00:01.500\n<00:00.600>This <00:00.100>is\n",
            _ => Good,
        });
        if (name == "stray file")
        {
            // The stray file has valid text, so the only thing wrong with it is that no clip in
            // the record is named b.
            File.WriteAllText(Path.Combine(source, "book1", "b.vtt"), Good);
        }

        var output = new StringWriter();
        var errors = new StringWriter();

        var code = CaptionsCommand.Check(Path.Combine(source, "book1"), output, errors);

        // TrimEnd drops the final line break, so a passing book has to leave the error writer
        // empty but for white space.
        Assert.Equal((exit, fault), (code, errors.ToString().TrimEnd()));
        Assert.Equal(exit == 0 ? "1 caption file(s) of book1 pass" : "1 fault(s) in the caption files of book1", output.ToString().TrimEnd());
    }

    [Fact]
    public void Captions_check_and_pack_name_the_cue_whose_words_are_not_the_sentence_its_page_gives()
    {
        var source = WriteBook(Good);
        File.WriteAllBytes(Path.Combine(work, "cover.png"), TestAssets.Png(4, 4, 1, 2, 3));
        // Check is given only the book's folder, so it has to reach this scene from there to know
        // the sentence. The scene sits two folders above book1, beside src.
        var scene = Path.Combine(work, SceneContent.FileName);
        // Three dollar signs are needed because the JSON itself closes two braces in a row after
        // the narration. ToJsonString quotes and escapes the path, so a backslash or quote in it
        // cannot break the JSON.
        File.WriteAllText(scene, $$$"""
            {"books": [{"number": 1, "cover": "cover.png"}], "bundleAddresses": ["book1"], "coverPose": {{{JsonValue.Create(Repository.Content("shell", "carousel-scroll.json")).ToJsonString()}}},
             "pages": [{"name": "p", "picture": "cover.png", "width": 0.2, "book": 1, "object": 1, "narration": {"English": "This is the"}}]}
            """);
        const string Fault = "a.vtt: line 3, cue 1: says \"a\" where the sentence has \"the\" (word 3 of \"This is the\")";
        var errors = new StringWriter();

        var code = CaptionsCommand.Check(Path.Combine(source, "book1"), TextWriter.Null, errors);
        var packed = Assert.Throws<PackException>(() => NarrationChecks.Check(source, SceneContent.Load(scene)));

        Assert.Equal((CommandRunner.Failure, "quillet captions check: " + Fault), (code, errors.ToString().TrimEnd()));
        Assert.Equal("book1: " + Fault, packed.Message);
    }

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>A library of one English book whose one object has a two-second clip with the given captions.</summary>
    private string WriteBook(string captions)
    {
        var source = Path.Combine(work, "src");
        var folder = Directory.CreateDirectory(Path.Combine(source, "book1")).FullName;
        // HindiAudio is false, so the object needs no Hindi clip. The clip is a.wav, and the
        // captions belong to it by sharing its base name, a.vtt.
        File.WriteAllText(Path.Combine(folder, "book1.json"), """
            {"bookID":1,"_bookType":"ModelOnly","EngAudio":true,"HindiAudio":false,
             "ObjectsPerBook":[{"ObjectId":1,"_3DModel":"m.glb","_ClipToBePlayedEnglish":"a.wav"}]}
            """);
        File.WriteAllBytes(Path.Combine(folder, "m.glb"), TestAssets.Glb());
        // The 16000 samples are the 2.000 s that the length fault quotes, so the clip runs at 8000
        // samples a second. Another count would change the expected message.
        File.WriteAllBytes(Path.Combine(folder, "a.wav"), TestAssets.Wav(new short[16000]));
        File.WriteAllText(Path.Combine(folder, "a.vtt"), captions);
        return source;
    }
}
