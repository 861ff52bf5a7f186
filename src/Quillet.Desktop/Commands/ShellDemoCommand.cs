/*
 * Opens a demo of the shell screens against a real bundle server on this machine. The action
 * checks its folders and clip, reads covers and pose, packs the books into a temporary folder,
 * serves them on loopback and runs the window until it closes. The bundles and the demo's cache
 * both live in that temporary folder, which is deleted at the end, so each run starts with an
 * empty cache.
 */
using System.CommandLine;
using Quillet.Desktop.Content;
using Quillet.Desktop.Demos;
using Quillet.Desktop.Window;
using Quillet.Platform.Animation;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet shell-demo</c>: the start screen, book selection with its carousel and a stand-in AR screen in a window.</summary>
public static class ShellDemoCommand
{
    public static Command Create()
    {
        var screenshot = new ScreenshotOptions();
        var screen = new Option<ShellDemoScreen>("--screen")
        {
            Description = "Where the demo goes by itself: start (stay), books (press start) or ar (then open the first book)",
            HelpName = "start|books|ar",
            DefaultValueFactory = _ => ShellDemoScreen.Books,
        };
        var coverFolder = Folder("--covers", "Folder of pictures the sample covers are made from", ContentFolder.PathOf("pages"));
        var books = Folder("--books", "Folder of book sources, packed and served to the demo", ContentFolder.PathOf("books"));
        var ads = Folder("--ads", "Folder of house ads (banners/, interstitials/, videos/)", ContentFolder.PathOf("ads"));
        var clip = new Option<FileInfo>("--clip")
        {
            Description = "The covers' pose clip along the carousel (JSON)",
            DefaultValueFactory = _ => new FileInfo(ContentFolder.PathOf("shell", "carousel-scroll.json")),
        };
        var count = new Option<int>("--count")
        {
            Description = "How many books the carousel shows: the real ones first, then sample covers (at most one per page picture)",
            DefaultValueFactory = _ => 6,
        }.InRange(1);

        var command = new Command("shell-demo", "Open the start screen, book selection with its carousel of covers, and a stand-in AR screen");
        screenshot.AddTo(command);
        // The options differ in value type, so the array is typed as the common base class to add
        // them in one loop.
        foreach (var option in new Option[] { screen, coverFolder, books, ads, clip, count })
        {
            command.Options.Add(option);
        }

        command.SetAction(async (result, cancel) =>
        {
            // The folder options carry no existence rule of their own, so given and default paths
            // are both tested here, before anything is written to disk.
            foreach (var folder in new[] { result.GetValue(coverFolder)!, result.GetValue(books)!, result.GetValue(ads)! })
            {
                if (!folder.Exists)
                {
                    await Console.Error.WriteLineAsync($"quillet shell-demo: {folder.FullName} is not a folder").ConfigureAwait(false);
                    return 1;
                }
            }

            if (!result.GetValue(clip)!.Exists)
            {
                await Console.Error.WriteLineAsync($"quillet shell-demo: {result.GetValue(clip)!.FullName} does not exist").ConfigureAwait(false);
                return 1;
            }

            // Covers and clip are read before the temporary folder is made, so input that cannot
            // be read leaves nothing behind to delete.
            var covers = ShellDemo.ReadCovers(result.GetValue(books)!.FullName, result.GetValue(coverFolder)!.FullName, result.GetValue(count));
            var pose = AnimationClipJson.ReadFile(result.GetValue(clip)!.FullName);
            var work = Directory.CreateTempSubdirectory("quillet-shell-demo-");
            try
            {
                var bundles = Directory.CreateDirectory(Path.Combine(work.FullName, "bundles")).FullName;
                // The packer's report goes nowhere, as the bundles are only a means to the demo.
                BookPacker.Pack(result.GetValue(books)!.FullName, bundles, TextWriter.Null);
                // Port 0 lets the system pick a free port, so the demo does not clash with another
                // server. The real address is known only after StartAsync, which is why the
                // settings are put together below it.
                await using var server = BundleServer.Build(bundles, "http://127.0.0.1:0");
                await server.StartAsync(cancel).ConfigureAwait(false);
                var settings = new ShellDemo.Settings(
                    covers,
                    pose,
                    result.GetValue(ads)!.FullName,
                    Path.Combine(work.FullName, "cache"),
                    BundleServer.Addresses(server)[0],
                    result.GetValue(screen));
                // This call is not awaited: it holds the action until the window is done, while
                // the server answers requests from other threads.
                var exit = DesktopHost.Run("Quillet shell demo", session => ShellDemo.Build(session, settings), screenshot.Read(result));
                await server.StopAsync(cancel).ConfigureAwait(false);
                return exit;
            }
            finally
            {
                // Runs after a failure or a cancelled start too. The server belongs to the try
                // block and is therefore disposed before its bundles are deleted.
                work.Delete(recursive: true);
            }
        });
        return command;
    }

    /// <summary>
    /// Makes an option whose default is the given path. It does not test that the folder exists;
    /// the action does that.
    /// </summary>
    private static Option<DirectoryInfo> Folder(string name, string description, string path) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => new DirectoryInfo(path),
    };
}
