using System.Globalization;
using System.Text;

namespace Quillet.Platform.Captions;

/// <summary>
/// Whether a clip's captions say the words of its sentence, in order, none left out and none added. Words
/// are compared as a reader hears them: letter case, punctuation and Unicode's different spellings of one
/// letter (a Devanagari nukta written apart or composed) do not count.
/// </summary>
public static class CaptionSentence
{
    private const int WordsShown = 4;
    private const char Nukta = '\u093C';

    /// <exception cref="CaptionFormatException">A cue says a word the sentence does not have there, or the cues end early.</exception>
    public static void Check(CaptionTrack track, string sentence)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(sentence);
        var expected = Split(sentence).Select(word => (Shown: word, Heard: Heard(word))).Where(w => w.Heard.Length > 0).ToList();
        var next = 0;
        for (var c = 0; c < track.Cues.Count; c++)
        {
            var cue = track.Cues[c];
            foreach (var word in cue.Words)
            {
                var shown = cue.Text.Substring(word.Start, word.Length);
                var heard = Heard(shown);
                if (heard.Length == 0)
                {
                    continue;
                }

                if (next == expected.Count)
                {
                    throw new CaptionFormatException(track.File, cue.Line, c + 1, $"says \"{shown}\" after the sentence has ended");
                }

                if (heard != expected[next].Heard)
                {
                    throw new CaptionFormatException(track.File, cue.Line, c + 1, $"says \"{shown}\" where the sentence has \"{expected[next].Shown}\" (word {next + 1} of \"{sentence}\")");
                }

                next++;
            }
        }

        if (next < expected.Count)
        {
            var missing = string.Join(' ', expected.Skip(next).Take(WordsShown).Select(w => w.Shown)) + (expected.Count - next > WordsShown ? " …" : string.Empty);
            var last = track.Cues.Count;
            throw new CaptionFormatException(track.File, last > 0 ? track.Cues[^1].Line : 0, last, $"ends before the sentence's last {expected.Count - next} word(s): \"{missing}\"");
        }
    }

    // Spaces part words as a cue's words are parted: a no-break space joins them.
    private static IEnumerable<string> Split(string text)
    {
        for (var i = 0; i < text.Length;)
        {
            var start = i;
            while (i < text.Length && !CueReader.IsSpace(text[i]))
            {
                i++;
            }

            if (i > start)
            {
                yield return text[start..i];
            }

            i++;
        }
    }

    private static string Heard(string word)
    {
        var letters = new StringBuilder(word.Length);
        foreach (var c in word)
        {
            if (NuktaBase(c) is { } letter)
            {
                letters.Append(letter).Append(Nukta);
            }
            else if (!char.IsPunctuation(c))
            {
                letters.Append(char.ToLower(c, CultureInfo.InvariantCulture));
            }
        }

        return letters.ToString();
    }

    /// <summary>
    /// The letter a Devanagari letter with its nukta composed is written apart from it, as Unicode's canonical
    /// decomposition says (the runtime's own normalisation is not there without its globalisation data).
    /// </summary>
    private static char? NuktaBase(char c) => c switch
    {
        '\u0929' => '\u0928',
        '\u0931' => '\u0930',
        '\u0934' => '\u0933',
        >= '\u0958' and <= '\u095F' => "\u0915\u0916\u0917\u091C\u0921\u0922\u092B\u092F"[c - '\u0958'],
        _ => null,
    };
}
