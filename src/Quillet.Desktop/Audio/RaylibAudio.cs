using System.Runtime.InteropServices;
using Quillet.Platform.Assets;
using Quillet.Platform.Audio;
using Raylib_cs;

namespace Quillet.Desktop.Audio;

/// <summary>
/// Clips played through the sound device with Raylib. Each play gets a sound of its own, made from
/// the clip's decoded samples and freed once it has ended or been stopped, so clips can overlap
/// and nothing outlives its use. A clip without samples plays silently for its length.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Func<double> now;
    private readonly ClockedAudio silent;
    private readonly List<Voice> voices = [];

    private RaylibAudio(Func<double> now)
    {
        this.now = now;
        silent = new ClockedAudio(now);
    }

    /// <summary>The sound device, or null when there is none.</summary>
    public static RaylibAudio? TryOpen(Func<double> now)
    {
        // ALSA and the audio library each explain a missing device at length; the caller says it in one line.
        AlsaMessages.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady() ? new RaylibAudio(now) : null;
    }

    public IAudioVoice Play(SoundClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        voices.RemoveAll(static v => v.ReleaseIfDone());
        if (clip.Samples is not { Length: > 0 } samples)
        {
            return silent.Play(clip, volume);
        }

        var voice = new Voice(clip, Load(samples, clip.Channels, clip.SampleRate), now);
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.PlaySound(voice.Sound);
        voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        foreach (var voice in voices)
        {
            voice.Stop();
        }

        voices.Clear();
        Raylib.CloseAudioDevice();
    }

    private static unsafe Sound Load(float[] samples, int channels, int sampleRate)
    {
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                // Raylib-cs names the frame count (samples per channel) SampleCount.
                SampleCount = (uint)(samples.Length / channels),
                SampleRate = (uint)sampleRate,
                SampleSize = 32,
                Channels = (uint)channels,
                Data = data,
            };
            // The sound takes a copy of the samples in the device's format.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>
    /// A clip on the device. The mixer tells its processor how many frames it takes from the sound, which is where the
    /// listener is in the clip; the sound holds its samples at the device's rate, so that count over the sound's frames
    /// is the fraction played. A device that takes frames faster than it plays them (a null sink drains a clip at
    /// once) is held to the clock, so the clip still lasts its length: the position is the earlier of the two.
    /// </summary>
    private sealed unsafe class Voice : IAudioVoice
    {
        // Kept in a field: the mixer calls it through a pointer for as long as it is attached.
        private readonly FramesMixed counter;
        private readonly delegate* unmanaged[Cdecl]<void*, uint, void> processor;
        private readonly Func<double> now;
        private readonly double startTime;
        private long framesMixed;
        private bool released;
        private bool stopped;

        public Voice(SoundClip clip, Sound sound, Func<double> now)
        {
            Clip = clip;
            Sound = sound;
            this.now = now;
            startTime = now();
            counter = (_, frames) => Interlocked.Add(ref framesMixed, frames);
            processor = (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(counter);
            Raylib.AttachAudioStreamProcessor(sound.Stream, processor);
        }

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate void FramesMixed(void* frames, uint count);

        public SoundClip Clip { get; }

        public Sound Sound { get; }

        public bool IsPlaying => !stopped && Position < Clip.Length;

        public double Position => Math.Clamp(Math.Min(now() - startTime, DevicePosition), 0, Clip.Length);

        // The mixer may stop a frame or two short of the sound's count, so a sound that has ended counts as played through.
        private double DevicePosition => released || !Raylib.IsSoundPlaying(Sound) || Sound.FrameCount == 0
            ? Clip.Length
            : Interlocked.Read(ref framesMixed) / (double)Sound.FrameCount * Clip.Length;

        public void Stop()
        {
            stopped = true;
            if (!released)
            {
                Raylib.StopSound(Sound);
                Release();
            }
        }

        public bool ReleaseIfDone()
        {
            if (!released && !Raylib.IsSoundPlaying(Sound))
            {
                Release();
            }

            return released;
        }

        // Raylib frees a sound without its processors, so this one is taken off first.
        private void Release()
        {
            Raylib.DetachAudioStreamProcessor(Sound.Stream, processor);
            Raylib.UnloadSound(Sound);
            released = true;
        }
    }
}
