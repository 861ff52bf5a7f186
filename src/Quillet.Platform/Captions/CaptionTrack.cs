namespace Quillet.Platform.Captions;

/// <summary>The captions of one clip: its cues in time order, none overlapping.</summary>
public sealed class CaptionTrack(string file, CaptionCue[] cues)
{
    private readonly CaptionCue[] cues = cues;

    public string File { get; } = file;

    public IReadOnlyList<CaptionCue> Cues => cues;

    /// <summary>What shows at a playback position in seconds; no cue before the first, between cues or after the last.</summary>
    public CaptionMoment At(double position)
    {
        foreach (var cue in cues)
        {
            if (position < cue.Start)
            {
                break;
            }

            if (position < cue.End)
            {
                return cue.At(position);
            }
        }

        return default;
    }
}
