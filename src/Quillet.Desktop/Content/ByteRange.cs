using System.Globalization;

namespace Quillet.Desktop.Content;

/// <summary>One byte range of a file, as a Range header asks for it.</summary>
internal readonly record struct ByteRange(long From, long Length, bool Satisfiable)
{
    /// <summary>
    /// The one range asked for, clipped to the file, or null where the whole file is to be sent: no header, another
    /// unit, several ranges or one that cannot be read (which a server may ignore).
    /// </summary>
    public static ByteRange? Parse(string? header, long fileLength)
    {
        if (header == null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',', StringComparison.Ordinal))
        {
            return null;
        }

        var bounds = header[6..].Trim().Split('-');
        if (bounds.Length != 2)
        {
            return null;
        }

        var first = Number(bounds[0]);
        var last = Number(bounds[1]);
        if (bounds[0].Length == 0)
        {
            // The last N bytes.
            return last is > 0 ? new ByteRange(fileLength - Math.Min(last.Value, fileLength), Math.Min(last.Value, fileLength), fileLength > 0)
                : last == 0 ? new ByteRange(0, 0, false) : null;
        }

        if (first is not { } from || (bounds[1].Length > 0 && (last is not { } to || to < from)))
        {
            return null;
        }

        var end = Math.Min(last ?? long.MaxValue, fileLength - 1);
        return from < fileLength ? new ByteRange(from, end - from + 1, true) : new ByteRange(0, 0, false);
    }

    private static long? Number(string digits) =>
        digits.Length > 0 && digits.All(char.IsAsciiDigit) && long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;
}
