using Quillet.Platform.Assets;

namespace Quillet.Platform.Audio;

/// <summary>
/// Silent audio that keeps time: a clip plays for its length on the world's clock. When it
/// <paramref name="records"/>, it keeps what was played, so tests can check what a user would have heard;
/// a reader without a sound device keeps nothing, or an afternoon's clips would stay decoded.
/// </summary>
public sealed class ClockedAudio(Func<double> now, bool records = false) : IAudioOutput
{
    private readonly List<PlayedClip> played = [];

    /// <summary>What was played, when it records; else empty.</summary>
    public IReadOnlyList<PlayedClip> Played => played;

    public IAudioVoice Play(SoundClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new Voice(clip, now);
        if (records)
        {
            played.Add(new PlayedClip(clip, voice.StartTime, volume));
        }

        return voice;
    }

    private sealed class Voice(SoundClip clip, Func<double> now) : IAudioVoice
    {
        private bool stopped;

        public SoundClip Clip { get; } = clip;

        public double StartTime { get; } = now();

        public bool IsPlaying => !stopped && now() < StartTime + Clip.Length;

        public double Position => Math.Clamp(now() - StartTime, 0, Clip.Length);

        public void Stop() => stopped = true;
    }
}

public readonly record struct PlayedClip(SoundClip Clip, double StartTime, float Volume);
