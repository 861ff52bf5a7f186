using Quillet.Platform.Assets;
using Quillet.Platform.Core;

namespace Quillet.Platform.Audio;

/// <summary>Plays clips on its node's world: one main clip, plus one-shot clips that overlap it.</summary>
public sealed class AudioSource : Component
{
    private readonly List<IAudioVoice> voices = [];

    public SoundClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool IsPlaying => voices.Exists(v => v.IsPlaying);

    /// <summary>The clip started last that still plays, or null.</summary>
    public IAudioVoice? Newest
    {
        get
        {
            for (var i = voices.Count - 1; i >= 0; i--)
            {
                if (voices[i].IsPlaying)
                {
                    return voices[i];
                }
            }

            return null;
        }
    }

    /// <summary>Stops what plays and plays <see cref="Clip"/> from its start.</summary>
    public void Play()
    {
        Stop();
        if (Clip != null)
        {
            Start(Clip);
        }
    }

    /// <summary>Plays a clip beside whatever already plays.</summary>
    public void PlayOneShot(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        voices.RemoveAll(v => !v.IsPlaying);
        Start(clip);
    }

    public void Stop()
    {
        foreach (var voice in voices)
        {
            voice.Stop();
        }

        voices.Clear();
    }

    private void Start(SoundClip clip)
    {
        if (Node.World is { } world)
        {
            voices.Add(world.Service<IAudioOutput>().Play(clip, Volume));
        }
    }
}
