/*
 * Defines the ar-demo command, which opens one book's AR screen. Create declares the options and
 * an action that checks the book folder, the page and the camera size in that order, each failure
 * printing one line to standard error and returning an exit code before any window opens. Values
 * that pass are gathered into an ArDemoChoice, which ArDemo.Build receives together with the
 * session once DesktopHost.Run calls back. TryParseSize turns the camera size from text into two
 * numbers.
 */
using System.CommandLine;
using Quillet.Desktop.Demos;
using Quillet.Desktop.Window;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet ar-demo</c>: a book's AR screen in a window, on a webcam or the virtual camera.</summary>
public static class ArDemoCommand
{
    public static Command Create()
    {
        var book = new Option<int>("--book") { Description = "The book to open", DefaultValueFactory = _ => 1 }.InRange(1);
        var camera = new Option<string>("--camera") { Description = "auto (a webcam, else the virtual camera), virtual, webcam, or a picture or video file", DefaultValueFactory = _ => "auto" }
            .Camera("auto", "virtual", "webcam");
        // Absent means null, which is passed on as it is both to the page check and to the demo.
        var page = new Option<string?>("--page") { Description = "Page the virtual camera films (default: the first)" };
        // Kept as text, so its form is checked in the action by TryParseSize; the default is
        // portrait, 480 wide and 640 high.
        var size = new Option<string>("--camera-size") { Description = "Picture size asked of the camera, WIDTHxHEIGHT", DefaultValueFactory = _ => "480x640" };
        var outline = new Option<bool>("--outline") { Description = "Draw the tracked page's outline and the 3D camera's page corners" };
        var mask = new Option<FileInfo?>("--model-mask") { Description = "With --screenshot: in the first frame with a model on a tracked page (or at --after, at the latest) save the screenshot, the pixels the models cover (white on black) and the page's corners in the log" };
        // Without the option the value is 0, the default of int, which asks for no switching.
        var switches = new Option<int>("--switch-books") { Description = "Clear and reload the book this many times, logging what the GPU holds after each, then close (exit 1 if it grew)" }.InRange(0);
        var noShadows = new Option<bool>("--no-shadows") { Description = "Models stand on their page without a shadow" };
        var profile = new Option<bool>("--profile") { Description = "Run unpaced, log the frame rate and where the frames go every 2 seconds, and close after 10" };
        var books = new Option<DirectoryInfo>("--books") { Description = "Folder of book sources", DefaultValueFactory = _ => new DirectoryInfo(ContentFolder.PathOf("books")) }.ExistingFolder();
        var pages = new Option<DirectoryInfo>("--pages") { Description = "Folder of page pictures", DefaultValueFactory = _ => new DirectoryInfo(ContentFolder.PathOf("pages")) }.ExistingFolder();
        var screenshot = new ScreenshotOptions();
        var command = new Command("ar-demo", "Open a book's AR screen: the camera picture, the model standing on the recognised page, narration and the in-book interface");
        // An option missing from this array is not recognised on the command line, even though the
        // action reads it.
        foreach (var option in new Option[] { book, camera, page, size, outline, mask, switches, noShadows, profile, books, pages })
        {
            command.Options.Add(option);
        }

        screenshot.AddTo(command);
        command.SetAction(result =>
        {
            // Checked here rather than in a validator, which does not see the folders' defaults.
            var bookFolder = Path.Combine(result.GetValue(books)!.FullName, "book" + result.GetValue(book));
            // The folder name is "book" and the number, so --book 3 needs book3 inside the books
            // folder. The page is looked at only when that folder exists, so a wrong book number
            // is reported first.
            var fault = Directory.Exists(bookFolder) ? TargetFolder.PageFault(result.GetValue(page), result.GetValue(pages)!.FullName) : $"--book {result.GetValue(book)}: there is no book folder {bookFolder}";
            if (fault != null)
            {
                Console.Error.WriteLine($"quillet ar-demo: {fault}");
                return CommandRunner.UsageError;
            }

            if (!TryParseSize(result.GetValue(size)!, out var width, out var height))
            {
                Console.Error.WriteLine($"--camera-size wants WIDTHxHEIGHT, such as 640x480, not '{result.GetValue(size)}'");
                return 2;
            }

            // Folders are passed as full paths, and the negative --no-shadows switch is turned
            // round here, so shadows are on unless it is given.
            var choice = new ArDemoChoice(result.GetValue(book), result.GetValue(books)!.FullName, result.GetValue(pages)!.FullName, result.GetValue(camera)!, result.GetValue(page))
            {
                CameraWidth = width,
                CameraHeight = height,
                ShowOutline = result.GetValue(outline),
                Shadows = !result.GetValue(noShadows),
                Profile = result.GetValue(profile),
                ModelMaskFile = result.GetValue(mask)?.FullName,
                ScreenshotFile = screenshot.Read(result).ScreenshotPath,
                BookSwitches = result.GetValue(switches),
            };
            // The host gets the same screenshot options as the other commands, in a copy that
            // differs only in having sound turned on.
            return DesktopHost.Run("Quillet AR", session => ArDemo.Build(session, choice), screenshot.Read(result) with { PlaysSound = true });
        });
        return command;
    }

    /// <summary>
    /// Accepts two whole numbers from 1 to 4096 around a lower-case x: "640x480" gives 640 and 480,
    /// while "640X480", "640x480x2" and "0x480" are refused. The results count only when it returns
    /// true, since "640xabc" fails with width already set to 640.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both are set first because the checks below stop at the first failure and may never
        // reach the parsing that would assign them.
        width = height = 0;
        var parts = text.Split('x');
        // The count of parts must be tested before they are indexed, or text without an x would
        // run past the end of the array. The invariant culture keeps the parsing the same on each
        // machine.
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 4096 && height is > 0 and <= 4096;
    }
}
