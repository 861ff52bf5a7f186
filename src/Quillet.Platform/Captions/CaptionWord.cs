namespace Quillet.Platform.Captions;

/// <summary>A word of a cue's text: where it lies in the text and, in seconds from the clip's start, when it is spoken.</summary>
public readonly record struct CaptionWord(int Start, int Length, double Time)
{
    public int End => Start + Length;
}
