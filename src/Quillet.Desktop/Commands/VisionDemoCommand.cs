/*
 * Defines the command that shows the camera picture with page recognition. Create declares the
 * options, and its action looks their values up through the same option objects it captured. The
 * action first checks the page against the targets folder, then gathers the values into one
 * VisionDemoChoice for the window to be built from. The exit code is the usage error or what
 * DesktopHost.Run returns.
 */
using System.CommandLine;
using Quillet.Desktop.Demos;
using Quillet.Desktop.Window;
using Quillet.Platform.Ar;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet vision-demo</c>: the camera picture with the recognised page outlined, in a window.</summary>
public static class VisionDemoCommand
{
    public static Command Create()
    {
        var camera = new Option<string>("--camera") { Description = "virtual, webcam, or a picture or video file", DefaultValueFactory = _ => "virtual" }
            .Camera("virtual", "webcam");
        var targets = new Option<DirectoryInfo>("--targets") { Description = "Folder of page pictures", DefaultValueFactory = _ => new DirectoryInfo(ContentFolder.PathOf("pages")) }.ExistingFolder();
        var page = new Option<string?>("--page") { Description = "Page the virtual camera films (default: the first)" };
        var fpsLog = new Option<FileInfo?>("--fps-log") { Description = "Write the frame rate and where the frame's time goes to this file, a line a second" }.FileToWrite();
        // One instance both adds its options to the command and later reads them from the parse
        // result.
        var screenshot = new ScreenshotOptions();
        var command = new Command("vision-demo", "Show the camera with the recognised page's outline, axes, name and timings");
        command.Options.Add(camera);
        command.Options.Add(targets);
        command.Options.Add(page);
        command.Options.Add(fpsLog);
        screenshot.AddTo(command);
        command.SetAction(result =>
        {
            // Checked here rather than in a validator, which does not see the folder's default.
            if (TargetFolder.PageFault(result.GetValue(page), result.GetValue(targets)!.FullName) is { } fault)
            {
                Console.Error.WriteLine($"quillet vision-demo: {fault}");
                return CommandRunner.UsageError;
            }

            // Camera and targets have default factories, hence the "!"; page and fpsLog stay null
            // when not given. FullName makes the paths absolute, so they no longer depend on the
            // working directory.
            var choice = new VisionDemoChoice(result.GetValue(camera)!, result.GetValue(targets)!.FullName, result.GetValue(page), result.GetValue(fpsLog)?.FullName);
            return DesktopHost.Run("Quillet vision demo", session => VisionDemo.Build(session, choice), screenshot.Read(result));
        });
        return command;
    }
}
