using Quillet.Platform.Assets;

namespace Quillet.Platform.Audio;

/// <summary>The sound device: plays clips and says whether they still play.</summary>
public interface IAudioOutput
{
    IAudioVoice Play(SoundClip clip, float volume);
}

/// <summary>One clip being played.</summary>
public interface IAudioVoice
{
    SoundClip Clip { get; }

    bool IsPlaying { get; }

    /// <summary>Seconds of the clip played so far, as the listener hears it: captions follow this, not the frame clock.</summary>
    double Position { get; }

    void Stop();
}
