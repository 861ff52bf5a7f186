using System.Runtime.InteropServices;

namespace Quillet.Desktop.Content;

/// <summary>The few C library calls .NET does not offer: a path with every link followed, a file's type, the descriptor limit.</summary>
internal static unsafe partial class Posix
{
    private const int AtCurrentFolder = -100;
    private const int DoNotFollowLinks = 0x100;
    private const uint WantType = 1;
    private const int TypeBits = 0xF000;
    private const int RegularType = 0x8000;
    private const int DescriptorLimit = 7;

    /// <summary>The path with every symbolic link in it followed, or null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return File.Exists(path) || Directory.Exists(path) ? Path.GetFullPath(path) : null;
        }

        var resolved = realpath(path, 0);
        if (resolved == 0)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            NativeMemory.Free((void*)resolved);
        }
    }

    /// <summary>Whether the path names a regular file itself (not a link, folder, pipe or device, whose reads could block).</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(path) && new FileInfo(path).LinkTarget == null;
        }

        // The statx record has one layout on every architecture; its mode is 16 bits at byte 28.
        var record = stackalloc byte[256];
        return statx(AtCurrentFolder, path, DoNotFollowLinks, WantType, record) == 0 && (*(ushort*)(record + 28) & TypeBits) == RegularType;
    }

    /// <summary>How many more files and sockets the process may open, or null when it cannot be told.</summary>
    public static long? DescriptorsLeft()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var limit = stackalloc ulong[2];
        return getrlimit(DescriptorLimit, limit) == 0 ? (long)Math.Min(limit[0], long.MaxValue) - Directory.GetFiles("/proc/self/fd").Length : null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int folder, string path, int flags, uint mask, byte* record);

    [LibraryImport("libc")]
    private static partial int getrlimit(int resource, ulong* limit);
}
