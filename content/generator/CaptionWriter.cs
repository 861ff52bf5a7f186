using System.Globalization;
using System.Text;

namespace Quillet.LibraryGenerator;

/// <summary>
/// Writes a clip's captions as WebVTT: a cue a sentence, shown from its first word (the first from the clip's start)
/// until the next begins or the clip ends, with each word's time from the synthesiser as an inline timestamp.
/// </summary>
internal static class CaptionWriter
{
    /// <param name="wordEvents">The synthesiser's word events: the character each word starts at, and its time.</param>
    public static string Write(string text, IReadOnlyList<(int Character, double Start)> wordEvents, double clipLength)
    {
        var sentences = new List<List<(string Word, double Start)>> { new() };
        var words = Words(text);
        for (var i = 0; i < words.Count; i++)
        {
            var (at, word) = words[i];
            // The word's own event; espeak-ng adds events of its own at some sentence ends, which start no word.
            var spoken = wordEvents.Where(e => e.Character >= at && e.Character < at + word.Length).Select(e => (double?)e.Start).FirstOrDefault()
                ?? throw new InvalidOperationException($"espeak-ng reported no word event for \"{word}\" in \"{text}\"");
            sentences[^1].Add((word, spoken));
            if (i + 1 < words.Count && EndsSentence(word))
            {
                sentences.Add([]);
            }
        }

        // Whole milliseconds, the cue's end never past the clip's.
        var end = Math.Floor(clipLength * 1000) / 1000;
        var vtt = new StringBuilder("WEBVTT\n");
        for (var s = 0; s < sentences.Count; s++)
        {
            var start = s == 0 ? 0 : sentences[s][0].Start;
            var until = s + 1 < sentences.Count ? sentences[s + 1][0].Start : end;
            vtt.Append('\n').Append(Time(start)).Append(" --> ").Append(Time(until)).Append('\n');
            vtt.AppendJoin(' ', sentences[s].Select(w => $"<{Time(w.Start)}>{w.Word}")).Append('\n');
        }

        return vtt.ToString();
    }

    /// <summary>The words between spaces, each with the index of its first character.</summary>
    private static List<(int At, string Word)> Words(string text)
    {
        var words = new List<(int, string)>();
        for (var at = 0; at < text.Length; at++)
        {
            if (text[at] != ' ' && (at == 0 || text[at - 1] == ' '))
            {
                var end = text.IndexOf(' ', at);
                words.Add((at, text[at..(end < 0 ? text.Length : end)]));
            }
        }

        return words;
    }

    private static bool EndsSentence(string word) => word[^1] is '.' or '!' or '?' or '।';

    private static string Time(double seconds)
    {
        var t = TimeSpan.FromMilliseconds(Math.Round(seconds * 1000));
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours:00}:{t.Minutes:00}:{t.Seconds:00}.{t.Milliseconds:000}");
    }
}
