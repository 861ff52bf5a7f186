using Quillet.Desktop.Audio;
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
            World? world = null;
            var audio = RaylibAudio.OpenOrSilent(() => world?.Time ?? 0);
            try
            {
                world = new World(new RealClock(), renderer, new MouseInput(), audio);
                build(new DesktopSession(world, renderer));
                return Loop(world, renderer, run);
            }
            finally
            {
                renderer.Dispose();
                (audio as IDisposable)?.Dispose();
            }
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
                break;
            }
        }

        return world.ExitCode;
    }
}
