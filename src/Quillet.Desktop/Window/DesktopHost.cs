using Quillet.Desktop.Audio;
using Quillet.Desktop.TextRendering;
using Quillet.Platform.Audio;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Net;
using Quillet.Platform.Settings;
using Quillet.Platform.Storage;
using Quillet.Platform.Timing;
using Raylib_cs;

namespace Quillet.Desktop.Window;

/// <summary>Opens a portrait, phone-shaped Raylib window and runs a world in it until it is closed.</summary>
public static class DesktopHost
{
    /// <summary>The exit code of a run that failed, the same as a failed command's.</summary>
    public const int Failure = 1;

    /// <param name="settings">The user's settings, when the command has opened them already; otherwise the window opens them.</param>
    public static int Run(string title, Action<DesktopSession> build, WindowRun run, SettingsStore? settings = null) =>
        Run(title, MadeBeside<WindowBuild?>.Given(new WindowBuild(null, build)), Failure, run, settings);

    /// <summary>
    /// Opens the window hidden while <paramref name="ready"/> may still be being made, builds the session beside it,
    /// and shows the window once both are done. A null build, a refusal its maker has told, closes the window unseen
    /// and ends with <paramref name="refusedCode"/>, and so it does where no window can be opened: the maker's
    /// refusal is the answer that matters. The fonts are read and the sound device opened on threads of their own
    /// meanwhile too.
    /// </summary>
    /// <param name="settings">The user's settings, when the command has opened them already; otherwise the window opens them.</param>
    public static int Run(string title, MadeBeside<WindowBuild?> ready, int refusedCode, WindowRun run, SettingsStore? settings = null)
    {
        ArgumentNullException.ThrowIfNull(ready);
        if (!WindowOpening.HasDisplay)
        {
            return Refused(ready) ? refusedCode : NoWindow("The window could not be opened: no display (set DISPLAY, or start it with ./quillet, which opens a virtual one)");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        DesktopSession? session = null;
        ExecutionContext? ambient = null;
        // The world is made while its window opens, but its time counts from its first frame: a screenshot after 1.5 s
        // shows 1.5 s of the first screen however long the build took. A scripted run steps fixed frames of application
        // time as fast as the window draws, so it repeats exactly.
        var clock = run.Scripted ? new ManualClock() : (IClock)new RealClock(running: false);
        var renderer = new RaylibRenderer();
        var fonts = MadeBeside<TextDrawer>.Start("Fonts", renderer.Text.Warm);
        Func<double> worldTime = () => session?.World.Time ?? 0;
        var opening = MadeBeside<RaylibAudio?>.Start("Sound device", () => run.PlaysSound ? RaylibAudio.TryOpen(worldTime) : null);
        // The world is made and the scene built while the window opens; only what needs the window waits for it.
        var building = MadeBeside<WindowBuild?>.Start("World", () =>
        {
            if (ready.Take() is not { } build)
            {
                return null;
            }

            session = NewSession(clock, renderer, opening.Take() ?? Silent(run, worldTime), run, settings);
            fonts.Take();
            try
            {
                build.Beside?.Invoke(session);
            }
            finally
            {
                // What the build made ambient (the settings, a journey's log capture) is so where the window runs it.
                ambient = ExecutionContext.Capture();
            }

            return build;
        });
        var opened = WindowOpening.Take(title);
        try
        {
            var build = building.Take();
            if (!opened)
            {
                return Refused(ready) ? refusedCode : NoWindow("The window could not be opened (is a display available?)");
            }

            if (build == null)
            {
                return refusedCode;
            }

            var code = 0;
            Within(ambient, () =>
            {
                build.Opened?.Invoke(session!);
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                (clock as RealClock)?.Start();
                code = Loop(session!, run);
            });
            return code;
        }
        finally
        {
            // Threads that film or recognise stop here, while the libraries they call are still loaded.
            Within(ambient, () =>
            {
                if (opened)
                {
                    session?.Closing?.Invoke();
                }

                session?.World.Unload();
            });
            if (opened)
            {
                renderer.Dispose();
                Raylib.CloseWindow();
            }

            if (session == null)
            {
                opening.Take()?.Dispose();
            }
        }
    }

    // Said only once the run goes ahead: a refused scene's one line stays the only one.
    private static IAudioOutput Silent(WindowRun run, Func<double> now)
    {
        if (run.PlaysSound)
        {
            Log.Info("No sound device could be opened; narration carries on silently");
        }

        return new ClockedAudio(now);
    }

    // The world and what any window may ask of it; its settings become the ambient ones.
    private static DesktopSession NewSession(IClock clock, RaylibRenderer renderer, IAudioOutput audio, WindowRun run, SettingsStore? settings)
    {
        var script = run.Scripted ? new ScriptedInput() : null;
        var world = new World(clock, renderer, script ?? (IInputSource)new MouseInput());
        world.AddService(audio);
        var session = new DesktopSession(world, renderer) { Script = script };
        session.Keys.ReadsWindow = !run.Scripted;
        world.AddService(session.Keys);
        SettingsScope.Register(world, settings ?? SettingsStore.Open(UserFolders.FromEnvironment().SettingsFile));
        // Built only if asked for; a command registers its cameras and the rest.
        world.Services.Add(Reachability.FromSystem);
        world.Services.Add<IHttpTransport>(() => new HttpTransport());
        world.Services.Add(() => new BundleCache(UserFolders.FromEnvironment().BundleCache));
        world.Services.Add(() => new StreamingAssets());
        return session;
    }

    private static void Within(ExecutionContext? context, Action work)
    {
        if (context == null)
        {
            work();
        }
        else
        {
            ExecutionContext.Run(context, static state => ((Action)state!)(), work);
        }
    }

    private static bool Refused(MadeBeside<WindowBuild?> ready) => ready.Take() == null;

    private static int NoWindow(string message)
    {
        Log.Error(message);
        return Failure;
    }

    private static int Loop(DesktopSession session, WindowRun run)
    {
        var (world, renderer) = (session.World, session.Renderer);
        var screenshotRequested = false;
        var closeAsked = false;
        // A stop signal ends the loop like a quit: the window closes and the world unloads on the way out.
        while (!world.QuitRequested && !StopSignals.Requested)
        {
            if (Raylib.WindowShouldClose())
            {
                // The close flag stays set, so the application is asked once and given its frame to quit.
                if (session.CloseRequested == null || closeAsked)
                {
                    break;
                }

                closeAsked = true;
                session.CloseRequested();
            }

            Raylib.SetTargetFPS(run.Scripted ? 0 : world.Screen.TargetFrameRate);
            world.Screen.Width = Raylib.GetScreenWidth();
            world.Screen.Height = Raylib.GetScreenHeight();
            if (run.ScreenshotPath != null && !screenshotRequested && world.Time >= run.ScreenshotAfterSeconds)
            {
                renderer.RequestScreenshot(run.ScreenshotPath);
                screenshotRequested = true;
            }

            world.Step();
            if (screenshotRequested && !renderer.ScreenshotPending)
            {
                // A screenshot that was asked for and not saved is a failed run, whatever the world says.
                return renderer.ScreenshotSaved ? world.ExitCode : Failure;
            }
        }

        return session.Ended?.Invoke(world.ExitCode) ?? world.ExitCode;
    }
}
