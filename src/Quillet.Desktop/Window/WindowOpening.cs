using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillet.Desktop.Window;

/// <summary>
/// Opens the program's one Raylib window, hidden. A command sure to want it can have it opened on a thread of its own
/// from the program's first line, while the runtime loads the command line and the command reads its settings: on a
/// software renderer the opening is the longest step of a start. That thread then lets go of the window's OpenGL
/// context, and the thread that takes the window makes it its own.
/// </summary>
internal static partial class WindowOpening
{
    private const int Width = 540;
    private const int Height = 960;
    private const string OpenGl = "libGL.so.1";

    private static MadeBeside<GlContext?>? early;

    /// <summary>GLFW ends the process when it starts without a display instead of failing.</summary>
    public static bool HasDisplay => !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Starts opening the window on its own thread; call before the program's other threads start.</summary>
    public static void Begin(string title)
    {
        // The hand-over is GLX's, so only an X display's window is opened early.
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            early = MadeBeside<GlContext?>.Start("Window", () => Open(title) ? Release() : null);
        }
    }

    /// <summary>The window, opened hidden on this thread or taken from the thread that opened it; false when none could be.</summary>
    public static bool Take(string title)
    {
        if (Interlocked.Exchange(ref early, null) is not { } opening)
        {
            return Open(title);
        }

        if (opening.Take() is not { } context)
        {
            return false;
        }

        context.MakeCurrent();
        Raylib.SetWindowTitle(title);
        return true;
    }

    /// <summary>Closes a window opened early that no command took, once it is open.</summary>
    public static void CloseUntaken()
    {
        if (Interlocked.Exchange(ref early, null)?.Take() is { } context)
        {
            context.MakeCurrent();
            Raylib.CloseWindow();
        }
    }

    private static bool Open(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, title);
        return Raylib.IsWindowReady();
    }

    private static GlContext? Release()
    {
        var context = new GlContext(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
        return glXMakeCurrent(context.Display, 0, 0) ? context : null;
    }

    private sealed record GlContext(nint Display, nint Drawable, nint Context)
    {
        public void MakeCurrent()
        {
            if (!glXMakeCurrent(Display, Drawable, Context))
            {
                throw new InvalidOperationException("The window's OpenGL context could not be made current");
            }
        }
    }

    [LibraryImport(OpenGl)]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport(OpenGl)]
    private static partial nint glXGetCurrentDrawable();

    [LibraryImport(OpenGl)]
    private static partial nint glXGetCurrentContext();

    [LibraryImport(OpenGl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXMakeCurrent(nint display, nint drawable, nint context);
}
