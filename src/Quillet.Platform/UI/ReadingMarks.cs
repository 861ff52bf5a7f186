namespace Quillet.Platform.UI;

/// <summary>
/// A text being read aloud: the characters before <see cref="SpokenStart"/> have been read, those from there up to
/// <see cref="SpokenEnd"/> are being spoken. The default marks nothing.
/// </summary>
public readonly record struct ReadingMarks(int SpokenStart, int SpokenEnd)
{
    public bool IsEmpty => SpokenEnd <= 0;
}
