using Quillet.Platform.Storage;

namespace Quillet.Desktop.Content;

/// <summary>
/// A file that may be read on behalf of someone else: a regular file whose real path, every link followed,
/// lies inside a given folder. A link out of the folder, a folder, or a pipe whose read would hang is refused.
/// </summary>
internal static class ContainedFile
{
    /// <returns>The file's real path, or null with the reason it is refused.</returns>
    public static string? Find(string folder, string relative, out string fault)
    {
        // The C library would read a path only up to a NUL, and so find another file.
        if (relative.Contains('\0', StringComparison.Ordinal))
        {
            fault = "holds a NUL character";
            return null;
        }

        var root = Posix.RealPath(folder);
        var real = Posix.RealPath(Path.Combine(folder, relative));
        fault = root == null || real == null ? "does not exist"
            : !real.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? $"leads outside {folder}"
            : FileStatus.Of(real, followLinks: false) is not { Type: FileType.Regular } ? "is not a regular file"
            : string.Empty;
        return fault.Length == 0 ? real : null;
    }
}
