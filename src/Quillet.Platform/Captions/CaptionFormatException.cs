namespace Quillet.Platform.Captions;

/// <summary>A caption file that cannot be used; the message names the file, and the line and cue where they are known.</summary>
public sealed class CaptionFormatException(string file, int line, int cue, string reason)
    : Exception(Where(file, line, cue) + reason)
{
    public string File { get; } = file;

    /// <summary>1-based line of the fault, or 0 for the file as a whole.</summary>
    public int Line { get; } = line;

    /// <summary>1-based number of the cue at fault, or 0 when the fault is in no cue.</summary>
    public int Cue { get; } = cue;

    public string Reason { get; } = reason;

    private static string Where(string file, int line, int cue) =>
        file + (line > 0 ? $": line {line}" : string.Empty) + (cue > 0 ? $", cue {cue}" : string.Empty) + ": ";
}
