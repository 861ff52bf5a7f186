/*
 * Turns the lines of one cue block into a CaptionCue, or throws a CaptionFormatException that
 * names the line and the cue. Read finds and checks the timing line, then hands each text line to
 * Payload, which gathers the shown text and the word times in two fields. Once the last line is
 * in, Words cuts that text into words and gives each its time. The fields are not cleared, so
 * every cue needs a reader of its own, as WebVttReader makes.
 */
using System.Globalization;
using System.Text;

namespace Quillet.Platform.Captions;

/// <summary>Reads one cue block of a WebVTT file: its optional id, its timing line and its text with word times.</summary>
internal sealed class CueReader(string file, int number, double? clipLength)
{
    /// <summary>How far a cue may end past its clip's end: lengths are rounded to the millisecond on both sides.</summary>
    private const double EndTolerance = 0.01;

    private readonly StringBuilder text = new();
    /// <summary>
    /// At is a place in the shown text, not in the file's line, so dropped tags and decoded
    /// entities do not shift it.
    /// </summary>
    private readonly List<(int At, double Time)> stamps = [];

    public CaptionCue Read(string[] lines, int start, int end, CaptionCue? previous)
    {
        // The first line may be an id, so the timing is looked for there and then on the second
        // line, but no further.
        var timing = lines[start].Contains("-->", StringComparison.Ordinal) ? start : start + 1;
        if (timing >= end || !lines[timing].Contains("-->", StringComparison.Ordinal))
        {
            throw Fault(start, "is neither a cue nor a NOTE: it has no timing line (start --> end)");
        }

        var (cueStart, cueEnd) = Timing(lines[timing], timing);
        // The overlap test below would refuse this cue too, since a cue ends after it starts;
        // testing the start first gives the message about order.
        if (previous != null && cueStart < previous.Start)
        {
            throw Fault(timing, $"starts at {WebVttReader.Seconds(cueStart)}, before the cue before it (at {WebVttReader.Seconds(previous.Start)}): cues must be in time order");
        }

        // Cues may touch: one from 2.000 may follow one until 2.000, as a cue no longer shows at
        // its end.
        if (previous != null && cueStart < previous.End)
        {
            throw Fault(timing, $"starts at {WebVttReader.Seconds(cueStart)}, while the cue before it shows until {WebVttReader.Seconds(previous.End)}: cues must not overlap");
        }

        // With a clip of 2.000 s, an end of 2.005 passes and 2.020 is refused; with no known
        // length nothing is checked.
        if (clipLength is { } length && cueEnd > length + EndTolerance)
        {
            throw Fault(timing, $"ends at {WebVttReader.Seconds(cueEnd)}, after its clip ends at {WebVttReader.Seconds(length)}");
        }

        for (var line = timing + 1; line < end; line++)
        {
            if (line > timing + 1)
            {
                text.Append('\n');
            }

            Payload(lines[line], line, cueStart, cueEnd);
        }

        var shown = text.ToString();
        return new CaptionCue(cueStart, cueEnd, shown, Words(shown, cueStart), stamps.Count > 0, timing + 1);
    }

    private (double Start, double End) Timing(string line, int index)
    {
        var arrow = line.IndexOf("-->", StringComparison.Ordinal);
        var startText = line.AsSpan(0, arrow).Trim();
        var after = line.AsSpan(arrow + 3).TrimStart();
        var space = after.IndexOfAny(' ', '\t');
        // Whatever follows the end time is ignored: "00:02.500 align:start" gives 00:02.500.
        var endText = space < 0 ? after : after[..space];
        if (!WebVttReader.TryParseTime(startText, out var start))
        {
            throw Fault(index, $"the start {startText} is not a time (mm:ss.ttt or hh:mm:ss.ttt)");
        }

        if (!WebVttReader.TryParseTime(endText, out var cueEnd))
        {
            throw Fault(index, $"the end {endText} is not a time (mm:ss.ttt or hh:mm:ss.ttt)");
        }

        return cueEnd > start ? (start, cueEnd) : throw Fault(index, $"ends at {WebVttReader.Seconds(cueEnd)}, not after it starts at {WebVttReader.Seconds(start)}");
    }

    private void Payload(string line, int index, double cueStart, double cueEnd)
    {
        for (var i = 0; i < line.Length; i++)
        {
            switch (line[i])
            {
                case '<':
                    var close = line.IndexOf('>', i);
                    if (close < 0)
                    {
                        throw Fault(index, $"the tag at column {i + 1} is not closed with >");
                    }

                    var tag = line.AsSpan(i + 1, close - i - 1);
                    // Only a tag that starts with a digit is taken as a word time; others leave no
                    // trace in the text.
                    if (tag.Length > 0 && char.IsAsciiDigit(tag[0]))
                    {
                        Stamp(tag, index, cueStart, cueEnd);
                    }

                    i = close;
                    break;
                case '&':
                    i = Entity(line, i);
                    break;
                default:
                    text.Append(line[i]);
                    break;
            }
        }
    }

    private void Stamp(ReadOnlySpan<char> tag, int index, double cueStart, double cueEnd)
    {
        if (!WebVttReader.TryParseTime(tag, out var time))
        {
            throw Fault(index, $"the word time <{tag}> is not a time (mm:ss.ttt or hh:mm:ss.ttt)");
        }

        if (time < cueStart || time >= cueEnd)
        {
            throw Fault(index, $"the word time {WebVttReader.Seconds(time)} lies outside its cue ({WebVttReader.Seconds(cueStart)} to {WebVttReader.Seconds(cueEnd)})");
        }

        // Times run on over the cue's lines, and CaptionCue.At relies on their order: it stops at
        // the first word whose time is still to come.
        if (stamps.Count > 0 && time <= stamps[^1].Time)
        {
            throw Fault(index, $"the word time {WebVttReader.Seconds(time)} does not come after the one before it ({WebVttReader.Seconds(stamps[^1].Time)}): word times must increase");
        }

        stamps.Add((text.Length, time));
    }

    /// <summary>Appends the entity at <paramref name="at"/> decoded, or a plain ampersand; returns the index of its last character.</summary>
    private int Entity(string line, int at)
    {
        var semicolon = line.IndexOf(';', at);
        // A name has at most nine characters; without a semicolon near enough it is empty and
        // decodes to nothing.
        var name = semicolon > at && semicolon - at <= 10 ? line.AsSpan(at + 1, semicolon - at - 1) : [];
        string? decoded = name switch
        {
            "amp" => "&",
            "lt" => "<",
            "gt" => ">",
            "nbsp" => "\u00A0",
            "lrm" => "\u200E",
            "rlm" => "\u200F",
            ['#', 'x' or 'X', .. var hex] when int.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code) && Rune.IsValid(code) => char.ConvertFromUtf32(code),
            ['#', .. var digits] when int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var code) && Rune.IsValid(code) => char.ConvertFromUtf32(code),
            _ => null,
        };
        if (decoded == null)
        {
            // Only the ampersand is used up, so Payload copies the rest as it stands: "&foo;"
            // stays "&foo;".
            text.Append('&');
            return at;
        }

        // The decoded text is not scanned again, so an escaped angle bracket cannot begin a tag.
        text.Append(decoded);
        return semicolon;
    }

    /// <summary>Each run of text between spaces, with the time of the last word time at or before it (the cue's start before any).</summary>
    private CaptionWord[] Words(string shown, double cueStart)
    {
        var words = new List<CaptionWord>();
        var stamp = -1;
        for (var i = 0; i < shown.Length;)
        {
            if (IsSpace(shown[i]))
            {
                i++;
                continue;
            }

            var start = i;
            while (i < shown.Length && !IsSpace(shown[i]))
            {
                i++;
            }

            // For "Hello ", a word time of 1.500 and then "world", the stamp lies at 6: Hello
            // starts at 0 and keeps the cue's start, world starts at 6 and gets 1.500. A stamp
            // inside a word counts from the next word on.
            while (stamp + 1 < stamps.Count && stamps[stamp + 1].At <= start)
            {
                stamp++;
            }

            words.Add(new CaptionWord(start, i - start, stamp < 0 ? cueStart : stamps[stamp].Time));
        }

        return [.. words];
    }

    // A no-break space joins words, as it does in print.
    internal static bool IsSpace(char c) => c != '\u00A0' && char.IsWhiteSpace(c);

    /// <summary>
    /// Takes a 0-based index into the lines and reports it 1-based.
    /// </summary>
    private CaptionFormatException Fault(int index, string reason) => new(file, index + 1, number, reason);
}
