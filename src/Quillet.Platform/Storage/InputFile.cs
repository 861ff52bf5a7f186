using System.Globalization;

namespace Quillet.Platform.Storage;

/// <summary>
/// The one rule for every file read as input: a regular file (links followed) no larger than the limit of its
/// kind. A pipe or a device could block or never end, a folder cannot be read, and a sparse or endless file would
/// be read whole; each is refused in one line naming the path.
/// </summary>
public static class InputFile
{
    /// <summary>Why the path is no input of this kind, or null when it may be read.</summary>
    public static string? Fault(string path, InputKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            return $"the path '{path.Replace("\0", "\\0", StringComparison.Ordinal)}' holds a NUL character";
        }

        return FileStatus.Of(path) switch
        {
            null => $"{path} does not exist",
            { Type: FileType.Regular, Length: var length } when length > kind.MaxBytes => TooLarge(path, kind, length),
            { Type: FileType.Regular } => null,
            { Type: FileType.Folder } => $"{path} is a folder, not a file",
            { Type: var type } => $"{path} is {Describe(type)}, not a regular file",
        };
    }

    /// <exception cref="InputFileException">The path breaks the rule, or the file cannot be read.</exception>
    public static byte[] ReadAllBytes(string path, InputKind kind)
    {
        if (Fault(path, kind) is { } fault)
        {
            throw new InputFileException(fault);
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // A file that grows while it is read is held to the limit all the same.
            var bytes = new MemoryStream((int)Math.Min(stream.Length, kind.MaxBytes));
            var buffer = new byte[1 << 16];
            for (int read; (read = stream.Read(buffer)) > 0;)
            {
                if (bytes.Length + read > kind.MaxBytes)
                {
                    throw new InputFileException(TooLarge(path, kind, bytes.Length + read));
                }

                bytes.Write(buffer, 0, read);
            }

            return bytes.Length == bytes.Capacity ? bytes.GetBuffer() : bytes.ToArray();
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not InputFileException)
        {
            throw new InputFileException($"{path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The file as UTF-8 text; a byte-order mark at its start is not part of the text.</summary>
    /// <inheritdoc cref="ReadAllBytes"/>
    public static string ReadAllText(string path, InputKind kind)
    {
        var bytes = ReadAllBytes(path, kind);
        return System.Text.Encoding.UTF8.GetString(WithoutByteOrderMark(bytes));
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, which JSON readers take for broken JSON.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    private static string TooLarge(string path, InputKind kind, long length) =>
        string.Create(CultureInfo.InvariantCulture, $"{path} is {length} bytes, over the limit of {kind.MaxBytes} for {kind.Name}");

    private static string Describe(FileType type) => type switch
    {
        FileType.Pipe => "a named pipe",
        FileType.Device => "a device",
        _ => "a special file",
    };
}

/// <summary>A kind of input file and the largest it may be.</summary>
public sealed record InputKind(string Name, long MaxBytes)
{
    /// <summary>A PNG or JPEG of at most 8192 pixels a side compresses to far less than this.</summary>
    public static readonly InputKind Picture = new("a picture", 64L << 20);

    /// <summary>Scene content, book records, placements, clips and settings: JSON written by hand or by a tool.</summary>
    public static readonly InputKind Json = new("a JSON file", 16L << 20);

    public static readonly InputKind Script = new("a journey script", 1L << 20);

    public static readonly InputKind Model = new("a model", 512L << 20);

    public static readonly InputKind Font = new("a font", 64L << 20);

    /// <summary>A bundle is held in one array; the limit of the reader's own bundles is checked as it opens.</summary>
    public static readonly InputKind Bundle = new("a bundle", Array.MaxLength);

    /// <summary>A video is streamed, never read whole; only its type matters.</summary>
    public static readonly InputKind Video = new("a video", long.MaxValue);
}

public sealed class InputFileException(string message, Exception? inner = null) : IOException(message, inner);
