/*
 * Declares the run command and hands its parsed options to ReaderApp.Run, whose result is the exit
 * code. The rules attached to the options refuse bad values while the command line is parsed, and
 * the action reads the environment's limits before it starts the reader. Options that were not
 * given arrive as null or false, which leaves the choice of default to the reader.
 */
using System.CommandLine;
using Quillet.Desktop.Journey;
using Quillet.Desktop.Reader;
using Quillet.Platform.Content;
using Quillet.Platform.Net;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet run</c>: opens the reader's window, optionally driven by a journey script.</summary>
public static class RunCommand
{
    /// <summary>
    /// Program compares the first argument with this constant to begin opening the window before
    /// the command line is parsed. Sharing it keeps that early start and the command's real name in
    /// step.
    /// </summary>
    public const string Name = "run";

    public static Command Create()
    {
        // This same instance must add the options and read them back, because values are looked up
        // by option object.
        var screenshot = new ScreenshotOptions();
        var scene = new Option<string?>("--scene") { Description = "Scene content file (default content/scene.json)" }
            .Must(path => InputRules.NeitherWordNorFile("--scene", path, InputKind.Json));
        var contentUrl = new Option<string?>("--content-url") { Description = "Base address of the bundle address list (default: an embedded server)" }.HttpUrl();
        var pingUrl = new Option<string?>("--ping-url") { Description = "Connectivity probe address (default: the embedded server)" }.HttpUrl();
        var offline = new Option<bool>("--offline") { Description = "Start no embedded server: the probe fails until a server answers" };
        var camera = new Option<string?>("--camera") { Description = "auto, virtual, webcam, or a picture or video file" }
            .Must(name => InputRules.NeitherWordNorFile("--camera", name, InputKind.Video, "auto", "virtual", "webcam"));
        var noShadows = new Option<bool>("--no-shadows") { Description = "Models stand on their page without a shadow" };
        var noRoomLight = new Option<bool>("--no-room-light") { Description = "Models keep a fixed light whatever the room's" };
        var script = new Option<string?>("--script") { Description = "Journey script to run, or 'demo' for the built-in one" }
            .Must(name => InputRules.NeitherWordNorFile("--script", name, InputKind.Script, DemoJourney.Name));
        // Not to be confused with --screenshot, which ScreenshotOptions adds below: that one saves
        // a single PNG and closes the window, while this folder takes one picture for each step of
        // a script.
        var screenshots = new Option<DirectoryInfo?>("--screenshots") { Description = "Folder for a script's screenshots: one per step" }.FolderToWrite();
        var memoryReport = new Option<FileInfo?>("--memory-report") { Description = "Write what the process holds, by owner, to this file as the window closes" }.FileToWrite();
        var command = new Command(Name, "Open the Quillet reader") { scene, contentUrl, pingUrl, offline, camera, noShadows, noRoomLight, script, screenshots, memoryReport };
        screenshot.AddTo(command);
        command.SetAction(result =>
        {
            // Bad bundle limits in the environment are refused now, in one line, not when the first book loads.
            _ = ContentBundleLimits.FromEnvironment();
            // The result is dropped here as well; the call is made so that the environment is read
            // before the reader runs.
            _ = DownloadTimeouts.FromEnvironment();
            return ReaderApp.Run(
                new ReaderFlags(result.GetValue(scene), result.GetValue(contentUrl), result.GetValue(pingUrl), result.GetValue(offline), result.GetValue(camera), result.GetValue(noShadows), result.GetValue(noRoomLight)),
                result.GetValue(script),
                result.GetValue(screenshots)?.FullName,
                screenshot.Read(result),
                result.GetValue(memoryReport)?.FullName);
        });
        return command;
    }
}
