/*
 * Packs the sample library and a series of deliberately broken books, then reads the results back.
 * The good path checks the bundles, the manifest's hashes and that packing twice gives the same
 * bytes. The refusal path has WriteBook create a small book with one named fault and expects Pack
 * to throw a PackException that identifies it. The fault names in the theory rows are the keys
 * WriteBook switches on, so a renamed row silently gets the default files unless both change.
 */
using Quillet.Desktop.Commands;
using Quillet.Desktop.Content;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Content;
using Quillet.Testing;

namespace Quillet.Desktop.Tests.Content;

public sealed class PackTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quillet-pack-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void The_sample_library_packs_into_bundles_and_a_manifest_of_their_hashes()
    {
        var output = new StringWriter();
        var outFolder = Path.Combine(work, "out");

        var written = BookPacker.Pack(Repository.Content("books"), outFolder, output);

        var bytes = File.ReadAllBytes(Path.Combine(outFolder, "book1"));
        Assert.Equal(["book1", "book2", "book3"], written.Select(w => w.Name));
        // The hash is checked in three places: the value Pack returns, one computed from the
        // file's bytes, and the one read from the manifest below.
        var (name, hash) = written[0];
        Assert.Equal(("book1", ContentHash.Of(bytes)), (name, hash));
        var manifestBundle = ContentBundle.FromBytes("manifest", File.ReadAllBytes(Path.Combine(outFolder, BookPacker.ManifestBundleName)));
        var manifest = new RecordTypes().Read<BundleManifest>(manifestBundle, BundleManifest.RecordName)!;
        Assert.Equal(["book1", "book2", "book3"], manifest.GetAllAssetBundles());
        Assert.Equal(hash, manifest.GetAssetBundleHash("book1"));
        Assert.StartsWith("[1/3] book1: ", output.ToString(), StringComparison.Ordinal);
        // Packing the same sources again has to give identical bytes, since the manifest tells
        // bundles apart by a hash of their content.
        Assert.Equal(bytes, Repack());
    }

    [Theory]
    [InlineData("gap in ids", "book1: object 2 in the list has ObjectId 3; ids must run 1 to 2 without gaps")]
    [InlineData("missing file", "book1: the asset a.wav does not exist")]
    [InlineData("climbing path", "book1: the asset path '../secret.png' cannot name a bundle entry: it climbs out with '..'")]
    [InlineData("colon in a path", "book1: the asset path 'a:b.png' cannot name a bundle entry: it holds a '\\', a ':' or a NUL character")]
    [InlineData("NUL in a path", "book1: the asset path 'a\\x00.png' cannot name a bundle entry")]
    [InlineData("link out of the folder", "book1: the asset a.png leads outside")]
    [InlineData("link to a folder outside", "book1: the asset outside/secret.png leads outside")]
    [InlineData("pipe for an asset", "book1: the asset a.png is not a regular file")]
    [InlineData("null object", "book1: Record book1, field ObjectsPerBook[2]: null instead of an object")]
    [InlineData("undecodable picture", "book1: The picture a.png cannot be decoded")]
    [InlineData("unplayable animation", "book1: The model a.glb cannot be decoded: its animation \"bend\" has key times that do not rise")]
    [InlineData("wrong book number", "book1: bookID is 7, not 1")]
    [InlineData("broken record", "book1: Record book1 is not a readable book")]
    [InlineData("no books", "holds no book folders")]
    public void Bad_input_is_refused_with_a_message_that_names_the_fault(string fault, string message)
    {
        var source = Directory.CreateDirectory(Path.Combine(work, "src")).FullName;
        // For "no books" the source folder exists but stays empty, so the refusal is about its
        // content and not about a missing folder.
        if (fault != "no books")
        {
            WriteBook(Path.Combine(source, "book1"), fault);
        }

        var error = Assert.Throws<PackException>(() => BookPacker.Pack(source, Path.Combine(work, "out"), TextWriter.Null));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Bundle_info_lists_records_and_assets_and_refuses_a_bad_file_in_one_line()
    {
        BookPacker.Pack(Repository.Content("books"), work, TextWriter.Null);
        // Three bytes are too few for a zip archive, so the file fails before any record could be
        // read.
        File.WriteAllBytes(Path.Combine(work, "bad"), [1, 2, 3]);
        var output = new StringWriter();
        var errors = new StringWriter();

        var good = BundleInfoCommand.Describe(Path.Combine(work, "book1"), output, errors);
        var bad = BundleInfoCommand.Describe(Path.Combine(work, "bad"), output, errors);

        Assert.Equal((0, 1), (good, bad));
        Assert.Contains("  record book1 (Book) ", output.ToString(), StringComparison.Ordinal);
        Assert.Contains($"  asset tree.glb {new FileInfo(Repository.Content("books", "book1", "tree.glb")).Length} bytes", output.ToString(), StringComparison.Ordinal);
        // Both calls write to the same error writer, so a single line also shows that the good
        // bundle reported nothing.
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is not a usable bundle: the file is not a zip archive", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes a two-object book1 and changes only what the fault name asks for. Some faults lie in
    /// the JSON, others in the files beside it, and an unknown name changes nothing.
    /// </summary>
    private static void WriteBook(string folder, string fault)
    {
        Directory.CreateDirectory(folder);
        // With ids 1 and 3 the second object in the list has ObjectId 3, which is the position and
        // the id the message quotes.
        var ids = fault == "gap in ids" ? new[] { 1, 3 } : [1, 2];
        // The doubled backslash leaves a JSON escape in the record, so the NUL appears only when
        // the JSON is parsed.
        var picture = fault switch
        {
            "climbing path" => "../secret.png",
            "colon in a path" => "a:b.png",
            "NUL in a path" => "a\\u0000.png",
            "link to a folder outside" => "outside/secret.png",
            _ => "a.png",
        };
        var objects = ids.Select(id => $$"""
            {"ObjectId":{{id}},"_2DImage":"{{picture}}","_3DModel":{{(fault == "unplayable animation" ? "\"a.glb\"" : "null")}},"_ClipToBePlayedEnglish":"a.wav","_ClipToBePlayedHindi":null,
             "ModelPosition":null,"InitialModelRotation":null,"ModelScale":null}
            """);
        var json = $$"""{"bookID":{{(fault == "wrong book number" ? 7 : 1)}},"_bookType":"ModelOnly","EngAudio":true,"HindiAudio":false,"ObjectsPerBook":[{{string.Join(",", objects)}}]}""";
        // The only place where an object, the list and the record close in a row is the end, so
        // the null becomes the third element, which the message calls ObjectsPerBook[2].
        json = fault == "null object" ? json.Replace("}]}", "},null]}", StringComparison.Ordinal) : json;
        // The first 30 characters end inside the value of _bookType, just after "Model", so the
        // JSON stops in an unclosed string.
        File.WriteAllText(Path.Combine(folder, "book1.json"), fault == "broken record" ? json[..30] : json);
        // A real picture just outside the book folder. The climbing path and both links lead to
        // it, so they are refused for where they lead and not because the target is absent or
        // cannot be decoded.
        var secret = Path.Combine(Path.GetDirectoryName(folder)!, "secret.png");
        File.WriteAllBytes(secret, TestAssets.Png(1, 1, 0, 0, 0));
        var picturePath = Path.Combine(folder, "a.png");
        switch (fault)
        {
            case "link out of the folder":
                File.CreateSymbolicLink(picturePath, secret);
                break;
            case "link to a folder outside":
                // The link points at the book's parent folder, so outside/secret.png looks like a
                // path within the book but resolves to the file above.
                Directory.CreateSymbolicLink(Path.Combine(folder, "outside"), Path.GetDirectoryName(folder)!);
                break;
            case "pipe for an asset":
                // Reading a pipe with no writer would wait for ever.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [picturePath]))
                {
                    Assert.True(mkfifo.WaitForExit(TimeSpan.FromMinutes(1)) && mkfifo.ExitCode == 0);
                }

                break;
            default:
                // Faults that do not concern a.png itself also come here and get a valid one-pixel
                // picture, so it raises no complaint of its own.
                File.WriteAllBytes(picturePath, fault == "undecodable picture" ? [1, 2, 3] : TestAssets.Png(1, 1, 9, 9, 9));
                break;
        }

        if (fault == "unplayable animation")
        {
            // The key times 0, 2, 1 fall at the third key, which is the fault the message names.
            File.WriteAllBytes(Path.Combine(folder, "a.glb"), TestAssets.RiggedGlb([0, 2, 1], new float[12]));
        }

        if (fault != "missing file")
        {
            File.WriteAllBytes(Path.Combine(folder, "a.wav"), TestAssets.Wav([1, 2]));
        }
    }

    /// <summary>
    /// Packs into a separate folder, so the bytes come from a fresh run and not from the first
    /// run's output.
    /// </summary>
    private byte[] Repack()
    {
        var again = Path.Combine(work, "again");
        BookPacker.Pack(Repository.Content("books"), again, TextWriter.Null);
        return File.ReadAllBytes(Path.Combine(again, "book1"));
    }
}
