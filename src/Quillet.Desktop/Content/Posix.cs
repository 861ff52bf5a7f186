using System.Runtime.InteropServices;

namespace Quillet.Desktop.Content;

/// <summary>The few C library calls .NET does not offer: a path with every link followed and the descriptor limit.</summary>
internal static unsafe partial class Posix
{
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

    [LibraryImport("libc")]
    private static partial int getrlimit(int resource, ulong* limit);
}
