/*
 * Runs the desktop program as a separate process with command lines it must refuse, and checks the
 * exit code, the single line on standard error and the text on standard output. Each row of the
 * table is written with placeholder words. Fixture creates the files those words point at and
 * turns them into real paths, both in the command line and in the message expected back. The test
 * then peels off any leading environment settings, passes the remaining words to the process and
 * compares the results. The two temporary folders belong to one test case and are deleted when it
 * ends.
 */
using System.Net;
using System.Net.Sockets;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Content;
using Quillet.Testing;

namespace Quillet.Desktop.Tests;

/// <summary>
/// xUnit builds a new instance for every row of the theory, so each command line gets its own pair
/// of folders and no row sees files another has left. A new row needs an exit code that matches its
/// kind of fault: in the table a path that does not exist exits with 2, while a port already in use
/// exits with 1.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Handed to every run of the program as its first argument, and kept apart from the work
    /// folder so that nothing the program puts there can turn up among the input files.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("quillet-home-").FullName;
    /// <summary>
    /// The folder that WORK stands for. Some rows depend on what it lacks: "author WORK" expects no
    /// bookN.json directly in it, and "print-pages WORK" expects no page pictures in a pages
    /// folder, so Fixture must not add either at the top level.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("quillet-bad-input-").FullName;

    /// <summary>
    /// A command line (NAME=VALUE words first set the environment; WORK, PAGES, BOOKS and BUSY_PORT stand for the
    /// test's folder, the sample pages and books, and a port already taken), its exit code, the fault its one line
    /// names, and what it still prints on standard output, if anything.
    /// </summary>
    public static TheoryData<string, int, string, string?> BadCommandLines => new()
    {
        { "fly-to-the-moon", 2, "Unrecognized command or argument 'fly-to-the-moon'", null },
        { "pack WORK/missing --out WORK/out", 2, "quillet pack: WORK/missing does not exist", null },
        { "pack BOOKS --out WORK/a-file", 2, "quillet pack: WORK/a-file is a file, not a folder", null },
        { "pack BOOKS", 2, "quillet pack: Option '--out' is required", null },
        { "pack WORK/colon --out WORK/out", 1, "quillet pack: book1: the asset path 'a:b.png' cannot name a bundle entry", null },
        { "QUILLET_BUNDLE_MAX_BYTES=lots pack BOOKS --out WORK/out", 1, "quillet pack: QUILLET_BUNDLE_MAX_BYTES is 'lots'; it must be a whole number from 1 to 2147483591", null },
        { "QUILLET_BUNDLE_MAX_BYTES=5000000000 bundle info WORK/book1", 1, "QUILLET_BUNDLE_MAX_BYTES is '5000000000'", null },
        { "QUILLET_BUNDLE_MAX_MODEL_NODES=-3 bundle info WORK/book1", 1, "QUILLET_BUNDLE_MAX_MODEL_NODES is '-3'", null },
        { "bundle info WORK/missing", 2, "quillet bundle info: WORK/missing does not exist", null },
        { "bundle info WORK/deep", 1, "quillet bundle info: WORK/deep is not a usable bundle: The model a.glb cannot be decoded: its nodes nest deeper than the limit of 64", null },
        { "QUILLET_BUNDLE_MAX_MODEL_DEPTH=200 bundle info WORK/deep", 0, string.Empty, "asset a.glb" },
        { "serve WORK --urls notaurl", 2, "quillet serve: 'notaurl' is not an http or https address to listen on", null },
        { "serve WORK --urls http://127.0.0.1:99999", 2, "'http://127.0.0.1:99999' is not an http or https address", null },
        { "serve WORK --urls ftp://127.0.0.1:5080", 2, "'ftp://127.0.0.1:5080' is not an http or https address", null },
        { "serve WORK --urls http://127.0.0.1:BUSY_PORT", 1, "quillet serve: cannot listen on http://127.0.0.1:BUSY_PORT: ", null },
        { "serve WORK/missing", 2, "quillet serve: WORK/missing does not exist", null },
        { "prefetch notaurl http://127.0.0.1:5080", 2, "quillet prefetch: 'notaurl' is not an http or https address", null },
        { "detect --targets PAGES WORK/one.png WORK/camera.png", 1, "quillet detect: WORK/one.png: 1×1 pixels is too small", "camera.png" },
        { "detect --targets WORK/missing WORK/camera.png", 2, "quillet detect: WORK/missing does not exist", null },
        { "detect WORK/camera.png", 2, "quillet detect: Option '--targets' is required", null },
        { "detect --targets WORK/junk-pages WORK/camera.png", 1, "quillet detect: WORK/junk-pages: junk is not a picture that can be read", null },
        { "targets check WORK/missing", 2, "quillet targets check: WORK/missing does not exist", null },
        { "targets check WORK/empty", 1, "quillet targets check: WORK/empty holds no page pictures", null },
        { "targets check WORK/pipe-pages", 2, "quillet targets check: WORK/pipe-pages/page01.jpg is a named pipe, not a regular file", null },
        { "detect --targets WORK/pipe-pages WORK/camera.png", 2, "quillet detect: WORK/pipe-pages/page01.jpg is a named pipe, not a regular file", null },
        { "print-pages WORK/pipe-book --out WORK/p.pdf", 2, "quillet print-pages: WORK/pipe-book/pages/page01.jpg is a named pipe, not a regular file", null },
        { "shell-demo --covers WORK/pipe-pages", 2, "quillet shell-demo: WORK/pipe-pages/page01.jpg is a named pipe, not a regular file", null },
        { "targets generate WORK/a-file", 2, "quillet targets generate: WORK/a-file is a file, not a folder", null },
        { "targets generate WORK/out --count 0", 2, "quillet targets generate: --count is 0; it must be a whole number from 1 to 10000", null },
        { "track-eval --targets WORK/missing", 2, "quillet track-eval: WORK/missing does not exist", null },
        { "track-eval --targets PAGES --photos PAGES --frames -1", 2, "quillet track-eval: --frames is -1; it must be a whole number of at least 1", null },
        { "vision-demo --targets WORK/missing", 2, "quillet vision-demo: WORK/missing does not exist", null },
        { "vision-demo --targets PAGES --camera WORK/missing.mp4", 2, "--camera is 'WORK/missing.mp4': neither virtual, webcam nor a file that exists", null },
        { "vision-demo --targets PAGES --camera WORK/huge.png", 2, "quillet vision-demo: --camera: WORK/huge.png cannot be read as a picture or a video", null },
        { "vision-demo --targets PAGES --page nosuch", 2, "quillet vision-demo: --page nosuch: PAGES holds no page picture of that name", null },
        // The folders' defaults are the program's own content, found from the executable.
        { "vision-demo --page nosuch", 2, "quillet vision-demo: --page nosuch: PAGES holds no page picture of that name", null },
        { "ar-demo --page nosuch", 2, "quillet ar-demo: --page nosuch: PAGES holds no page picture of that name", null },
        { "ar-demo --book 9", 2, "quillet ar-demo: --book 9: there is no book folder BOOKS/book9", null },
        { "ar-demo --books WORK/missing", 2, "quillet ar-demo: WORK/missing does not exist", null },
        { "ar-demo --books BOOKS --pages WORK/a-file", 2, "quillet ar-demo: WORK/a-file is a file, not a folder", null },
        { "ar-demo --books BOOKS --pages PAGES --book 0", 2, "quillet ar-demo: --book is 0; it must be a whole number of at least 1", null },
        { "ar-demo --books BOOKS --pages PAGES --camera WORK/missing.mp4", 2, "--camera is 'WORK/missing.mp4': neither auto, virtual, webcam nor a file that exists", null },
        { "ar-demo --books BOOKS --pages PAGES --camera WORK/huge.png", 2, "quillet ar-demo: --camera: WORK/huge.png cannot be read as a picture or a video", null },
        { "run --screenshot WORK", 2, "quillet run: WORK is a folder, not a file", null },
        { "run --after NaN", 2, "quillet run: --after is NaN; it must be a number of at least 0", null },
        { "ads --creatives WORK/missing", 2, "quillet ads: WORK/missing does not exist", null },
        { "ads --creatives WORK --failure-rate NaN", 2, "quillet ads: --failure-rate is NaN; it must be a number from 0 to 1", null },
        { "ads --creatives WORK --fill-rate 1.5", 2, "quillet ads: --fill-rate is 1.5; it must be a number from 0 to 1", null },
        { "ads --creatives WORK --latency -5", 2, "quillet ads: --latency is -5; it must be a number of at least 0", null },
        { "ads --creatives WORK --video-seconds -1", 2, "quillet ads: --video-seconds is -1; it must be a number of at least 0", null },
        { "print-pages WORK/missing --out WORK/p.pdf", 2, "quillet print-pages: WORK/missing does not exist", null },
        { "print-pages BOOKS/book1 --out WORK", 2, "quillet print-pages: WORK is a folder, not a file", null },
        { "print-pages BOOKS/book1 --out WORK/p.pdf --width 0", 2, "quillet print-pages: --width is 0; it must be a number from 1 to 1000", null },
        { "print-pages WORK --out WORK/p.pdf", 1, "quillet print-pages: WORK has no page pictures in its pages folder", null },
        { "view-model WORK/missing.glb", 2, "quillet view-model: WORK/missing.glb does not exist", null },
        { "view-model WORK/camera.png", 1, "quillet view-model: WORK/camera.png is not a glTF-binary file (no glTF header)", null },
        { "author WORK/missing", 2, "quillet author: WORK/missing does not exist", null },
        { "author WORK", 1, "quillet author: WORK should hold one record bookN.json, and holds 0", null },
        { "author BOOKS/book1 --layout-from-nodes WORK/missing.json", 2, "quillet author: WORK/missing.json does not exist", null },
        // Numbers: the invariant culture, no thousands separators, the word shown as written.
        { "print-pages BOOKS/book1 --out WORK/p.pdf --width abc", 2, "quillet print-pages: --width is 'abc'; it must be a number from 1 to 1000", null },
        { "print-pages BOOKS/book1 --out WORK/p.pdf --width 1,5", 2, "quillet print-pages: --width is '1,5'; it must be a number from 1 to 1000", null },
        { "serve WORK --idle-seconds abc", 2, "quillet serve: --idle-seconds is 'abc'", null },
        { "shell-demo --count abc", 2, "quillet shell-demo: --count is 'abc'; it must be a whole number of at least 1", null },
        { "targets generate WORK/out --count 1e3", 2, "quillet targets generate: --count is 1e3; it must be a whole number from 1 to 10000", null },
        { "targets generate WORK/out --seed 1,000", 2, "quillet targets generate: --seed is '1,000'; it must be a whole number", null },
        // Input files: a regular file within its kind's limit; outputs that are no regular file are not replaced.
        { "view-model WORK/fifo", 2, "quillet view-model: WORK/fifo is a named pipe, not a regular file", null },
        { "view-model /dev/zero", 2, "quillet view-model: /dev/zero is a device, not a regular file", null },
        { "view-model WORK/sparse", 2, "quillet view-model: WORK/sparse is 3221225472 bytes, over the limit of 536870912 for a model", null },
        { "view-model WORK", 2, "quillet view-model: WORK is a folder, not a file", null },
        { "run --script WORK/fifo", 2, "quillet run: --script: WORK/fifo is a named pipe, not a regular file", null },
        { "run --camera WORK/fifo", 2, "quillet run: --camera: WORK/fifo is a named pipe, not a regular file", null },
        { "print-pages BOOKS/book1 --out WORK/fifo", 2, "quillet print-pages: WORK/fifo is a named pipe, not a regular file; it is not replaced", null },
        { "run --screenshot WORK/a-file/x.png", 2, "quillet run: WORK/a-file is a file, not a folder", null },
        { "run --screenshot WORK/missing/x.png", 2, "quillet run: WORK/missing does not exist", null },
        { "print-pages BOOKS/book1 --out WORK/missing/p.pdf", 2, "quillet print-pages: WORK/missing does not exist", null },
    };

    /// <summary>
    /// Runs after each test case. The recursive delete removes the symbolic link in pipe-book as a
    /// link and does not descend into its target, so pipe-pages is deleted just once, as a folder
    /// of its own.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(home, recursive: true);
        Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// The counterpart of the refused command lines: asking for help is a success, so the exit code
    /// is 0 and the text is looked for on standard output rather than standard error.
    /// </summary>
    [Fact]
    public async Task Help_lists_the_commands()
    {
        var result = await QuilletProcess.RunAsync(home, "--help");

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("run", result.Output, StringComparison.Ordinal);
        Assert.Contains("Commands:", result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes one row through four steps: expand the placeholders, split off the environment, run
    /// the program, compare. A row with exit code 0 must leave standard error empty; any other row
    /// must put exactly one line there.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_command_line_is_one_line_with_its_exit_code_and_no_stack_trace(string commandLine, int exitCode, string fault, string? output)
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test method
        // ends, so the port is still taken while the program tries to listen on it.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        // The real port number is known only once the listener has started; before that the
        // endpoint still says 0.
        var port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The split comes after the paths are put in, so each argument must be free of spaces, and
        // so must the temporary and content paths. Quotes in a row would not group words.
        var words = Fixture(commandLine).Replace("BUSY_PORT", port, StringComparison.Ordinal).Split(' ');
        // Only the words before the first one without an equals sign are settings, and each is cut
        // at its first equals sign. "QUILLET_BUNDLE_MAX_BYTES=lots pack BOOKS --out WORK/out"
        // gives one setting with the value "lots" and leaves four arguments.
        var environment = words.TakeWhile(w => w.Contains('=', StringComparison.Ordinal)).ToDictionary(w => w[..w.IndexOf('=', StringComparison.Ordinal)], string? (w) => w[(w.IndexOf('=', StringComparison.Ordinal) + 1)..]);

        // The number of settings is also the number of words to skip, because ToDictionary throws
        // on a repeated name and so never merges two words into one entry.
        var result = await QuilletProcess.RunAsync(home, environment, [.. words.Skip(environment.Count)]);

        // Blank lines are dropped before counting, so the newline that ends the message does not
        // count as a second line.
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(exitCode, result.ExitCode);
        Assert.Equal(exitCode == 0 ? 0 : 1, lines.Length);
        // The expected text goes through the same expansion as the command line, so both hold the
        // same full paths and port. It needs to be only a part of the message, which lets a row
        // stop before wording that comes from the system, as the busy port row does after its
        // colon.
        Assert.Contains(Fixture(fault).Replace("BUSY_PORT", port, StringComparison.Ordinal), result.Error, StringComparison.Ordinal);
        // Stack trace frames begin with this indented word, so finding it would mean that an
        // exception was printed.
        Assert.DoesNotContain("   at ", result.Error, StringComparison.Ordinal);
        // A null output asks nothing of standard output. The row with one unreadable picture uses
        // this check to show that detect still reports camera.png after refusing one.png.
        Assert.Contains(output ?? string.Empty, result.Output, StringComparison.Ordinal);
    }

    /// <summary>Writes what the command lines name into the test's folder, and puts the real paths into the text.</summary>
    private string Fixture(string text)
    {
        // Fixture runs twice in a test, for the command line and again for the expected fault, so
        // each step has to bear repeating. The plain writes simply replace the earlier file with
        // the same content.
        File.WriteAllText(Path.Combine(work, "a-file"), "not a folder");
        File.WriteAllBytes(Path.Combine(work, "one.png"), TestAssets.Png(1, 1, 9, 9, 9));
        // The header claims 60,000 by 60,000 pixels, which is 3.6 billion, and the camera rows
        // expect the file to be refused as unreadable.
        File.WriteAllBytes(Path.Combine(work, "huge.png"), TestAssets.PngHeader(60_000, 60_000, 16));
        // A copy of a real page picture, which detect can read. It keeps the bytes of the .jpg
        // under a .png name, and also serves view-model as a file that has no glTF header.
        File.Copy(Repository.Content("pages", "page03.jpg"), Path.Combine(work, "camera.png"), overwrite: true);
        // One good page beside one text file named as a picture, so the rows show that a single
        // unreadable page is enough to refuse the folder, and that the message names that page.
        var junk = Directory.CreateDirectory(Path.Combine(work, "junk-pages")).FullName;
        File.Copy(Repository.Content("pages", "page01.jpg"), Path.Combine(junk, "page01.jpg"), overwrite: true);
        File.WriteAllText(Path.Combine(junk, "junk.jpg"), "not a picture");
        Directory.CreateDirectory(Path.Combine(work, "empty"));
        // A book that is well formed except for the colon in its asset path, so that pack gets as
        // far as naming bundle entries before it fails.
        var colon = Directory.CreateDirectory(Path.Combine(work, "colon", "book1")).FullName;
        File.WriteAllText(Path.Combine(colon, "book1.json"), """{"bookID":1,"_bookType":"ModelOnly","EngAudio":false,"HindiAudio":false,"ObjectsPerBook":[{"ObjectId":1,"_2DImage":"a:b.png"}]}""");
        // A bundle with an ordinary model, used by the rows that set a bad limit, so that the
        // setting and not the bundle is what the message is about.
        File.WriteAllBytes(Path.Combine(work, "book1"), Book(TestAssets.Glb()));
        // A nesting of 100 lies between the two limits the rows use: it is refused under the limit
        // of 64 and accepted when the setting raises it to 200.
        File.WriteAllBytes(Path.Combine(work, "deep"), Book(TestAssets.NestedGlb(100)));
        // The steps in this block cannot be repeated, since mkfifo and the creation of a symbolic
        // link both fail on a name that exists. The first pipe marks the whole block as done, so
        // anything added here is made once per test case.
        if (!File.Exists(Path.Combine(work, "fifo")))
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(work, "fifo")]);
            // Waiting makes sure the pipe exists before the program is started and before the next
            // call looks for it.
            mkfifo.WaitForExit();
            using var sparse = File.Create(Path.Combine(work, "sparse"));
            // 3 shifted left by 30 is 3,221,225,472, the size in the expected message and well
            // over the model limit of 536,870,912. The long literal matters, because the same
            // shift on an int would come out negative. Only the length is set; no content is
            // written.
            sparse.SetLength(3L << 30);
            var pipePages = Directory.CreateDirectory(Path.Combine(work, "pipe-pages")).FullName;
            using var pagePipe = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(pipePages, "page01.jpg")]);
            pagePipe.WaitForExit();
            Directory.CreateDirectory(Path.Combine(work, "pipe-book"));
            // The book's pages folder is a link to pipe-pages, so print-pages meets the same named
            // pipe, but its message has to show the path through the book folder.
            Directory.CreateSymbolicLink(Path.Combine(work, "pipe-book", "pages"), pipePages);
        }

        // The replacement is case-sensitive, so in "--books BOOKS --pages PAGES" the options stay
        // as they are and only the capital words become paths. BUSY_PORT is left for the caller.
        return text.Replace("WORK", work, StringComparison.Ordinal)
            .Replace("PAGES", Repository.Content("pages"), StringComparison.Ordinal)
            .Replace("BOOKS", Repository.Content("books"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Packs the model into a bundle with a single book record. The record refers to the model as
    /// a.glb, so the entry must be added under the same name, which is also the one the expected
    /// messages show.
    /// </summary>
    private static byte[] Book(byte[] model) => new BundleWriter()
        .AddRecord("Book", "book1", """{"bookID":1,"_bookType":"ModelOnly","EngAudio":false,"HindiAudio":false,"ObjectsPerBook":[{"ObjectId":1,"_3DModel":"a.glb"}]}""")
        .Add("a.glb", model)
        .ToBytes();
}
