using Quillet.Desktop.CommandLine;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Timing;
using Raylib_cs;

namespace Quillet.Desktop.Window;

/// <summary>Opens a portrait, phone-shaped Raylib window and runs a world in it until it is closed.</summary>
public static class DesktopHost
{
    private const int DefaultWidth = 540;
    private const int DefaultHeight = 960;

    public static int Run(string title, Action<DesktopSession> build, WindowRun run)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is a display available?)");
            return 1;
        }

        try
        {
            var renderer = new RaylibRenderer();
            var world = new World(new RealClock(), renderer, new MouseInput());
            build(new DesktopSession(world, renderer));
            return Loop(world, renderer, run);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(World world, RaylibRenderer renderer, WindowRun run)
    {
        var screenshotRequested = false;
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            Raylib.SetTargetFPS(world.Screen.TargetFrameRate);
            world.Screen.Width = Raylib.GetScreenWidth();
            world.Screen.Height = Raylib.GetScreenHeight();
            if (run.ScreenshotPath != null && !screenshotRequested && world.Time >= run.ScreenshotAfterSeconds)
            {
                renderer.RequestScreenshot(run.ScreenshotPath);
                screenshotRequested = true;
            }

            world.Step();
            if (renderer.ScreenshotTaken)
            {
                // A screenshot that was asked for and not saved is a failed run, whatever the world says.
                return renderer.ScreenshotSaved ? world.ExitCode : CommandLine.CommandRunner.Failure;
            }
        }

        return world.ExitCode;
    }
}
