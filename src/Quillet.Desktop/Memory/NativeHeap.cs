using System.Runtime.InteropServices;

namespace Quillet.Desktop.Memory;

/// <summary>
/// The C allocator's settings. glibc gives each thread that allocates at the same time as another an arena of its
/// own, up to eight a core, and an arena seldom gives memory back: the camera, recognition and thread-pool threads
/// each grew one. Two arenas serve this program's few allocating threads.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMaxOption = -8;
    private const int Arenas = 2;

    /// <summary>Call before the program's own threads start. Does nothing where the C library is not glibc.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallOpt(ArenaMaxOption, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own allocator, its own defaults.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);
}
