using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillet.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error messages ("ALSA lib pcm.c:...", a score of lines when there is no sound card)
/// off the terminal: whether a device opened is said once, in our log.
/// </summary>
internal static partial class AlsaMessages
{
    public static unsafe void Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, so no messages from it either.
        }
    }

    // ALSA's handler is variadic; on the platforms ALSA runs on, a callee may take the fixed
    // arguments alone and leave the rest unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static unsafe partial int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
