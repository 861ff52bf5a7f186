using System.Runtime.InteropServices;
using System.Text;

namespace Quillet.LibraryGenerator;

/// <summary>
/// libespeak-ng (Debian: libespeak-ng1), called in-process so that its word events come with the audio: each word's
/// place in the text and the millisecond of the speech where it begins, exact rather than guessed from its letters.
/// </summary>
internal static class Espeak
{
    private const string Library = "libespeak-ng.so.1";
    private const int SynchronousOutput = 2;
    private const int RateParameter = 1;
    private const int CharacterPositions = 1;
    private const uint EndPause = 0x1000;
    private const int WordEvent = 1;
    private const int ListTerminated = 0;

    // The layout of espeak_EVENT on a 64-bit system: type, unique id, text position, length, audio position, sample,
    // user data (a pointer), and an 8-byte union.
    private const int EventSize = 40;
    private const int TextPositionOffset = 8;
    private const int AudioPositionOffset = 16;

    private static readonly Lock Gate = new();
    private static readonly List<short> Samples = [];
    private static readonly List<(int, double)> Words = [];

    // Kept for the life of the process: the library calls it through a pointer, and starting the library a second
    // time after stopping it hangs.
    private static readonly SynthCallback Collect = Collected;
    private static int sampleRate;

    private delegate int SynthCallback(IntPtr samples, int count, IntPtr events);

    /// <summary>Speaks a text in a voice at a rate in words a minute: mono 16-bit samples, their rate, and per word its first character and start in seconds.</summary>
    public static (short[] Samples, int SampleRate, List<(int Character, double Start)> Words) Say(string voice, int wordsPerMinute, string text)
    {
        lock (Gate)
        {
            if (sampleRate == 0)
            {
                sampleRate = espeak_Initialize(SynchronousOutput, 0, null, 0);
                if (sampleRate <= 0)
                {
                    throw new InvalidOperationException("libespeak-ng could not start");
                }

                espeak_SetSynthCallback(Collect);
            }

            Samples.Clear();
            Words.Clear();
            Check(espeak_SetVoiceByName(voice), "choose the voice " + voice);
            Check(espeak_SetParameter(RateParameter, wordsPerMinute, 0), "set the rate");
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            Check(espeak_Synth(bytes, (nuint)bytes.Length, 0, CharacterPositions, 0, EndPause, IntPtr.Zero, IntPtr.Zero), "speak");
            Check(espeak_Synchronize(), "finish speaking");
            return ([.. Samples], sampleRate, [.. Words]);
        }
    }

    private static int Collected(IntPtr wav, int count, IntPtr events)
    {
        if (wav != IntPtr.Zero && count > 0)
        {
            var chunk = new short[count];
            Marshal.Copy(wav, chunk, 0, count);
            Samples.AddRange(chunk);
        }

        for (var e = events; Marshal.ReadInt32(e) != ListTerminated; e += EventSize)
        {
            if (Marshal.ReadInt32(e) == WordEvent)
            {
                // Positions count characters from 1.
                Words.Add((Marshal.ReadInt32(e, TextPositionOffset) - 1, Marshal.ReadInt32(e, AudioPositionOffset) / 1000.0));
            }
        }

        return 0;
    }

    private static void Check(int status, string what)
    {
        if (status != 0)
        {
            throw new InvalidOperationException($"libespeak-ng could not {what} (error {status})");
        }
    }

    [DllImport(Library)]
    private static extern int espeak_Initialize(int output, int bufferMilliseconds, [MarshalAs(UnmanagedType.LPUTF8Str)] string? path, int options);

    [DllImport(Library)]
    private static extern void espeak_SetSynthCallback(SynthCallback callback);

    [DllImport(Library)]
    private static extern int espeak_SetVoiceByName([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(Library)]
    private static extern int espeak_SetParameter(int parameter, int value, int relative);

    [DllImport(Library)]
    private static extern int espeak_Synth(byte[] text, nuint size, uint position, int positionType, uint endPosition, uint flags, IntPtr uniqueIdentifier, IntPtr userData);

    [DllImport(Library)]
    private static extern int espeak_Synchronize();
}
