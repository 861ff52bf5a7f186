namespace Quillet.Platform.Captions;

/// <summary>One cue: shown from <see cref="Start"/> until <see cref="End"/> (seconds from the clip's start), its text as displayed and its words.</summary>
public sealed class CaptionCue(double start, double end, string text, CaptionWord[] words, bool hasWordTimes, int line)
{
    private readonly CaptionWord[] words = words;

    public double Start { get; } = start;

    public double End { get; } = end;

    /// <summary>The text without its tags, entities decoded, its lines joined by line breaks.</summary>
    public string Text { get; } = text;

    public IReadOnlyList<CaptionWord> Words => words;

    /// <summary>True when inline timestamps say when its words are spoken.</summary>
    public bool HasWordTimes { get; } = hasWordTimes;

    /// <summary>1-based line of the cue's timing in its file.</summary>
    public int Line { get; } = line;

    /// <summary>
    /// The word spoken at a position inside the cue: the last word whose time has come, together with any words that
    /// share its time (no timestamp between them).
    /// </summary>
    public CaptionMoment At(double position)
    {
        if (!HasWordTimes)
        {
            return new CaptionMoment(this, 0, 0);
        }

        var last = -1;
        for (var i = 0; i < words.Length && words[i].Time <= position; i++)
        {
            last = i;
        }

        if (last < 0)
        {
            return new CaptionMoment(this, 0, 0);
        }

        var first = last;
        while (first > 0 && words[first - 1].Time == words[last].Time)
        {
            first--;
        }

        var end = last;
        while (end + 1 < words.Length && words[end + 1].Time == words[last].Time)
        {
            end++;
        }

        return new CaptionMoment(this, words[first].Start, words[end].End);
    }
}
