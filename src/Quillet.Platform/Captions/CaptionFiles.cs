namespace Quillet.Platform.Captions;

/// <summary>Where a clip's captions are kept: beside it, under its name with the extension .vtt (tree-en.ogg, tree-en.vtt).</summary>
public static class CaptionFiles
{
    public const string Extension = ".vtt";

    public static string Beside(string clipPath) => Path.ChangeExtension(clipPath, Extension);

    /// <summary>True for the paths a clip is kept under: OGG or WAV.</summary>
    public static bool IsClip(string path) =>
        path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
}
