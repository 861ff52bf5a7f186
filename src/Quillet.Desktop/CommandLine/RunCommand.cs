using System.CommandLine;
using Quillet.Desktop.Window;
using Quillet.Platform.Content;

namespace Quillet.Desktop.CommandLine;

/// <summary><c>quillet run</c>: opens the reader's window.</summary>
public static class RunCommand
{
    public static Command Create()
    {
        var screenshot = new ScreenshotOptions();
        var command = new Command("run", "Open the Quillet window");
        screenshot.AddTo(command);
        command.SetAction(result =>
        {
            // Bad bundle limits in the environment are refused now, in one line, not when the first book loads.
            _ = ContentBundleLimits.FromEnvironment();
            return DesktopHost.Run("Quillet", AppWindow.Build, screenshot.Read(result));
        });
        return command;
    }
}
