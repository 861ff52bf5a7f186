/*
 * Synthesises a text, passes the samples to oggenc through a temporary WAV file, and writes
 * captions under the same name with the extension vtt. If the encoder fails, an exception leaves
 * before the captions are written.
 */
using System.Diagnostics;

namespace Quillet.LibraryGenerator;

/// <summary>
/// Narration spoken by libespeak-ng, encoded as OGG Vorbis by oggenc (Debian: libespeak-ng1, espeak-ng-data,
/// vorbis-tools), with its captions beside it: the synthesiser's own word events give each word's time.
/// </summary>
internal static class Speech
{
    public const string EnglishVoice = "en";
    public const string HindiVoice = "hi";
    private const int WordsPerMinute = 140;

    public static void Say(string voice, string text, string oggPath)
    {
        var (samples, rate, words) = Espeak.Say(voice, WordsPerMinute, text);
        var wav = oggPath + ".wav";
        try
        {
            File.WriteAllBytes(wav, Wav(samples, rate));
            Run("oggenc", "-Q", "-q", "0", "--resample", "16000", "--downmix", "-o", oggPath, wav);
        }
        finally
        {
            // Runs after a failed encoding too, so the temporary file does not stay among the
            // book's files.
            File.Delete(wav);
        }

        // One channel means samples over rate is the length in seconds: 44100 samples at 22050
        // give 2. The cast keeps the fraction.
        File.WriteAllText(Path.ChangeExtension(oggPath, ".vtt"), CaptionWriter.Write(text, words, (double)samples.Length / rate));
    }

    /// <summary>
    /// Writes a 44-byte header for 16-bit mono PCM, then the samples. The first size leaves out the
    /// eight bytes up to its own end, hence 36 plus the data; a second of sound takes rate * 2
    /// bytes.
    /// </summary>
    private static byte[] Wav(short[] samples, int rate)
    {
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write("RIFF"u8);
        w.Write(36 + (samples.Length * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var sample in samples)
        {
            w.Write(sample);
        }

        w.Flush();
        return file.ToArray();
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })
            ?? throw new InvalidOperationException($"{program} did not start");
        // Read to the end before waiting: a program blocked on a full error pipe would never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {errors}");
        }
    }
}
