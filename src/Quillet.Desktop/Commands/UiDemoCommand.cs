using System.CommandLine;
using Quillet.Desktop.Demos;
using Quillet.Desktop.Window;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet ui-demo</c>: the UI framework's sample screens and popups in a window.</summary>
public static class UiDemoCommand
{
    public static Command Create()
    {
        var screenshot = new ScreenshotOptions();
        var command = new Command("ui-demo", "Open a window with the UI framework's sample screens and popups");
        screenshot.AddTo(command);
        command.SetAction(result => DesktopHost.Run("Quillet UI demo", UiDemo.Build, screenshot.Read(result)));
        return command;
    }
}
