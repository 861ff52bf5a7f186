using System.Runtime.InteropServices;

namespace Quillet.Desktop.Window;

/// <summary>
/// The windows take keys, never typed text, so the X input method that GLFW opens with the window needs no table of
/// composed characters. Without one, libX11 parses the locale's own (some 5,700 lines, 10–20 ms of the window's
/// opening) for nothing. A table the user names is kept.
/// </summary>
internal static partial class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    /// <summary>Call before the program's own threads start: a C library may read the environment as it changes.</summary>
    public static void SkipUnused()
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable(Variable) == null)
        {
            // The runtime keeps its own copy of the environment; libX11 reads the C library's.
            _ = setenv(Variable, "/dev/null", 0);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
