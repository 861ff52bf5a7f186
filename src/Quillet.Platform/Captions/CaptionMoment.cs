namespace Quillet.Platform.Captions;

/// <summary>
/// What captions show at one playback position: the cue (none between cues) and, in its text, the characters of the
/// word being spoken; everything before <see cref="SpokenStart"/> has been read. A cue without word times lights nothing.
/// </summary>
public readonly record struct CaptionMoment(CaptionCue? Cue, int SpokenStart, int SpokenEnd)
{
    public bool HasSpokenWord => SpokenEnd > SpokenStart;
}
