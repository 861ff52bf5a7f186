using System.Runtime.InteropServices;

namespace Quillet.Desktop.Memory;

/// <summary>
/// The C allocator's settings. glibc gives each thread that allocates at the same time as another an arena of its
/// own, up to eight a core, and an arena seldom gives memory back: the camera, recognition and thread-pool threads
/// each grew one. Two arenas serve this program's few allocating threads. glibc also raises the size from which a
/// block gets a mapping of its own each time such a block is freed, up to 32 MB, so the large blocks the libraries
/// free after loading (pictures, shaders, pages' features) stay in the heap as holes it cannot give back; fixed at
/// 1 MB, blocks that large are given back when freed, and the heap's free top is handed back once 1 MB is unused.
/// A lower size gave camera buffers their own mappings every frame, which cost frame rate.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThresholdOption = -1;
    private const int MmapThresholdOption = -3;
    private const int ArenaMaxOption = -8;
    private const int Arenas = 2;
    private const int OwnMappingFrom = 1024 * 1024;

    /// <summary>Call with the command line before the program's own threads start. Does nothing where the C library is not glibc.</summary>
    /// <remarks>
    /// The commands that measure recognition look at pages and sequences on every core at once, each allocating
    /// frames; two arenas shared by all those threads made <c>targets check</c> take 1.6–1.8 times as long, so they keep
    /// glibc's own settings.
    /// </remarks>
    public static void Configure(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args is ["targets", ..] or ["track-eval", ..])
        {
            return;
        }

        OnGlibc(() =>
        {
            _ = MallOpt(ArenaMaxOption, Arenas);
            _ = MallOpt(MmapThresholdOption, OwnMappingFrom);
            _ = MallOpt(TrimThresholdOption, OwnMappingFrom);
        });
    }

    /// <summary>
    /// Hands the free pages inside every arena back to the system, not only a free top: what libraries freed after
    /// loading sits between blocks still in use, and arenas made before <see cref="Configure"/> never shrink alone.
    /// </summary>
    public static void Trim() => OnGlibc(() => _ = MallocTrim(0));

    private static void OnGlibc(Action call)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own allocator, its own defaults.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);
}
