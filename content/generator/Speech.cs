using System.Diagnostics;

namespace Quillet.LibraryGenerator;

/// <summary>Narration spoken by espeak-ng and encoded as OGG Vorbis by oggenc (Debian: espeak-ng, vorbis-tools).</summary>
internal static class Speech
{
    public const string EnglishVoice = "en";
    public const string HindiVoice = "hi";

    public static void Say(string voice, string text, string oggPath)
    {
        var wav = oggPath + ".wav";
        try
        {
            Run("espeak-ng", "-v", voice, "-s", "140", "-w", wav, text);
            Run("oggenc", "-Q", "-q", "0", "--resample", "16000", "--downmix", "-o", oggPath, wav);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })
            ?? throw new InvalidOperationException($"{program} did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {errors}");
        }
    }
}
