/*
 * Defines the command that inspects a model file and then shows it. Create only declares the
 * options; the action it sets runs once the command line is parsed. The action inspects the model,
 * prints the findings to standard output and hands the same inspection to the window, whose result
 * becomes the exit code.
 */
using System.CommandLine;
using Quillet.Desktop.Authoring;
using Quillet.Desktop.Window;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet view-model FILE.glb</c>: any glTF-binary model in a window, with what it holds and what cannot be drawn.</summary>
public static class ViewModelCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("file") { Description = "A glTF-binary (.glb) model" }.ExistingFile(InputKind.Model);
        var at = new Option<double>("--at") { Description = "Hold the first animation this many seconds into it instead of playing it" }.InRange(0);
        var screenshot = new ScreenshotOptions();
        var command = new Command("view-model", "Open a glTF-binary model, frame it and say what it holds") { file, at };
        screenshot.AddTo(command);
        command.SetAction(result =>
        {
            var path = result.GetValue(file)!.FullName;
            ModelInspection inspection;
            try
            {
                // Inspection comes before any window, so an unusable model ends with a message on
                // standard error and exit code 1.
                inspection = ModelInspection.Inspect(path);
            }
            catch (ModelFileException e)
            {
                Console.Error.WriteLine($"quillet view-model: {path} {e.Message}");
                return 1;
            }

            foreach (var line in inspection.Lines)
            {
                Console.WriteLine(line);
            }

            var name = Path.GetFileName(path);
            // GetValue gives 0 when --at is absent, just as for "--at 0", so GetResult tells them
            // apart: absent passes null, "--at 0" passes 0.
            return DesktopHost.Run($"Quillet model viewer: {name}", session => ModelViewer.Build(session, name, inspection, result.GetResult(at) == null ? null : result.GetValue(at)), screenshot.Read(result));
        });
        return command;
    }
}
