using System.Runtime.InteropServices;

namespace Quillet.Platform.Storage;

/// <summary>What a path names, with every link followed: its type, size, owner and link count, which .NET does not tell.</summary>
public readonly partial record struct FileStatus(FileType Type, long Length, int Links, int Owner, int Group)
{
    private const int AtCurrentFolder = -100;
    private const int DoNotFollowLinks = 0x100;
    private const uint BasicStats = 0x7FF;

    /// <summary>The status of what the path names, links followed (or the link itself), or null when nothing is there.</summary>
    public static FileStatus? Of(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Portable(path);
        }

        // The statx record has one layout on every architecture.
        var record = new byte[256];
        if (statx(AtCurrentFolder, path, followLinks ? 0 : DoNotFollowLinks, BasicStats, record) != 0)
        {
            return null;
        }

        var mode = BitConverter.ToUInt16(record, 28);
        var type = (mode & 0xF000) switch
        {
            0x8000 => FileType.Regular,
            0x4000 => FileType.Folder,
            0xA000 => FileType.Link,
            0x1000 => FileType.Pipe,
            0x2000 or 0x6000 => FileType.Device,
            _ => FileType.Other,
        };
        return new FileStatus(type, (long)BitConverter.ToUInt64(record, 40), (int)BitConverter.ToUInt32(record, 16), (int)BitConverter.ToUInt32(record, 20), (int)BitConverter.ToUInt32(record, 24));
    }

    /// <summary>Gives the file the owner and group of <paramref name="status"/>; only root may, and for others it stays theirs.</summary>
    public static void TakeOwner(string path, FileStatus status)
    {
        if (OperatingSystem.IsLinux())
        {
            _ = chown(path, status.Owner, status.Group);
        }
    }

    private static FileStatus? Portable(string path)
    {
        if (Directory.Exists(path))
        {
            return new FileStatus(FileType.Folder, 0, 1, 0, 0);
        }

        return File.Exists(path) ? new FileStatus(FileType.Regular, new FileInfo(path).Length, 1, 0, 0) : null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int folder, string path, int flags, uint mask, byte[] record);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int chown(string path, int owner, int group);
}

public enum FileType
{
    Regular,
    Folder,
    Link,
    Pipe,
    Device,
    Other,
}
