namespace Quillet.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content. A link is written
/// through to the file it names, and the file keeps its mode and owner; a target that is no regular file (a
/// device, a pipe, a folder) is refused, never replaced. A file with several hard links is rewritten in place,
/// so that every name keeps seeing the same content.
/// </summary>
public static class AtomicFile
{
    /// <param name="flushToDisk">False when the reader verifies what it reads, so that a torn file after a crash costs nothing but a second fetch.</param>
    /// <exception cref="IOException">The target is no regular file, or it cannot be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, bool flushToDisk = true)
    {
        var target = Target(path);
        var status = FileStatus.Of(target);
        if (Fault(target, status) is { } fault)
        {
            throw new IOException(fault);
        }

        if (status is { Links: > 1 })
        {
            using var shared = new FileStream(target, FileMode.Truncate, FileAccess.Write, FileShare.None);
            shared.Write(content);
            shared.Flush(flushToDisk);
            return;
        }

        var folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        // The temporary file sits beside the target so that the rename stays on one file system.
        var temporary = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk);
            }

            if (status is { } kept && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temporary, File.GetUnixFileMode(target));
                FileStatus.TakeOwner(temporary, kept);
            }

            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    public static void WriteAllText(string path, string content) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(content));

    /// <summary>Why the path cannot be replaced, or null when it can: it is missing, or a regular file (links followed).</summary>
    public static string? Fault(string path)
    {
        var target = Target(path);
        return Fault(target, FileStatus.Of(target));
    }

    /// <summary>Removes what an interrupted write left beside the file: its temporary files.</summary>
    public static void RemoveLeftovers(string path)
    {
        var target = Target(path);
        var folder = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var leftover in Directory.EnumerateFiles(folder, $".{Path.GetFileName(target)}.*.tmp"))
        {
            TryDelete(leftover);
        }
    }

    /// <summary>The file a path leads to: itself, or the end of its chain of links (which may not exist yet).</summary>
    private static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException)
        {
            // A loop of links: the write fails on it with the system's own reason.
            return full;
        }
    }

    private static string? Fault(string target, FileStatus? status) => status switch
    {
        null or { Type: FileType.Regular } => null,
        { Type: FileType.Folder } => $"{target} is a folder, not a file",
        { Type: FileType.Device } => $"{target} is a device, not a regular file; it is not replaced",
        { Type: FileType.Pipe } => $"{target} is a named pipe, not a regular file; it is not replaced",
        _ => $"{target} is not a regular file; it is not replaced",
    };

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
