using System.Globalization;
using System.Text;

namespace Quillet.Platform.Captions;

/// <summary>
/// Reads WebVTT caption files: the header, NOTE, STYLE and REGION blocks (skipped), and cues with their inline word
/// timestamps (<c>&lt;00:00:01.250&gt;</c>). Other tags are dropped and the common entities decoded. A file a reader
/// could only guess at is refused, naming the file, the line and the cue.
/// </summary>
public static class WebVttReader
{
    public const int MaxBytes = 64 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <param name="clipLength">The clip's length in seconds, when known: no cue may end after it.</param>
    /// <exception cref="CaptionFormatException">The file is not WebVTT, too large, or its times are not in order.</exception>
    public static CaptionTrack Read(string file, ReadOnlySpan<byte> bytes, double? clipLength = null)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new CaptionFormatException(file, 0, 0, $"is {bytes.Length} bytes, over the {MaxBytes / 1024} KB a caption file may hold");
        }

        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new CaptionFormatException(file, 0, 0, "is not UTF-8 text");
        }

        var lines = text.ReplaceLineEndings("\n").Split('\n');
        if (!IsKeyword(lines[0], "WEBVTT"))
        {
            throw new CaptionFormatException(file, 1, 0, "is not WebVTT: its first line must be WEBVTT");
        }

        var cues = new List<CaptionCue>();
        for (var at = BlockEnd(lines, 0); ; )
        {
            while (at < lines.Length && lines[at].Length == 0)
            {
                at++;
            }

            if (at == lines.Length)
            {
                return new CaptionTrack(file, [.. cues]);
            }

            var end = BlockEnd(lines, at);
            if (!IsKeyword(lines[at], "NOTE") && !IsKeyword(lines[at], "STYLE") && !IsKeyword(lines[at], "REGION"))
            {
                var cue = new CueReader(file, cues.Count + 1, clipLength);
                cues.Add(cue.Read(lines, at, end, cues.Count > 0 ? cues[^1] : null));
            }

            at = end;
        }
    }

    /// <summary>Reads a time of the form mm:ss.ttt or hh:mm:ss.ttt (hours of two or more digits) into seconds.</summary>
    public static bool TryParseTime(ReadOnlySpan<char> text, out double seconds)
    {
        seconds = 0;
        var dot = text.IndexOf('.');
        if (dot < 0 || text.Length - dot != 4 || !Digits(text[(dot + 1)..], out var millis))
        {
            return false;
        }

        var clock = text[..dot];
        var lastColon = clock.LastIndexOf(':');
        if (lastColon < 0 || clock.Length - lastColon != 3 || !Digits(clock[(lastColon + 1)..], out var secs) || secs > 59)
        {
            return false;
        }

        var rest = clock[..lastColon];
        var colon = rest.LastIndexOf(':');
        var minutesText = colon < 0 ? rest : rest[(colon + 1)..];
        if (minutesText.Length != 2 || !Digits(minutesText, out var minutes) || minutes > 59)
        {
            return false;
        }

        long hours = 0;
        if (colon >= 0 && (colon < 2 || !Digits(rest[..colon], out hours)))
        {
            return false;
        }

        seconds = (hours * 3600) + (minutes * 60) + secs + (millis / 1000.0);
        return true;
    }

    internal static string Seconds(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture) + " s";

    private static bool Digits(ReadOnlySpan<char> text, out long value)
    {
        value = 0;
        if (text.IsEmpty || text.Length > 9)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }

            value = (value * 10) + (c - '0');
        }

        return true;
    }

    /// <summary>The line itself, or the line starting with it and then a space or tab.</summary>
    private static bool IsKeyword(string line, string keyword) =>
        line.StartsWith(keyword, StringComparison.Ordinal) && (line.Length == keyword.Length || line[keyword.Length] is ' ' or '\t');

    private static int BlockEnd(string[] lines, int start)
    {
        var end = start;
        while (end < lines.Length && lines[end].Length > 0)
        {
            end++;
        }

        return end;
    }
}
