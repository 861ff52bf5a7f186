using Quillet.Platform.Captions;

namespace Quillet.Platform.Assets;

/// <summary>A sound clip: its name, its length, once decoded its samples, and the captions kept beside it.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, double lengthSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSeconds);
        Name = name;
        Length = lengthSeconds;
    }

    private SoundClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, (double)samples.Length / channels / sampleRate)
    {
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        AssetMemory.Clips.Add(samples);
    }

    private SoundClip(SoundClip clip, CaptionTrack captions)
        : this(clip.Name, clip.Length)
    {
        Samples = clip.Samples;
        Channels = clip.Channels;
        SampleRate = clip.SampleRate;
        Captions = captions;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public double Length { get; }

    /// <summary>Interleaved samples from -1 to 1, or null when only the length is known.</summary>
    public float[]? Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>The words spoken, timed; null when the clip has none.</summary>
    public CaptionTrack? Captions { get; }

    public static SoundClip FromSamples(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        return new SoundClip(name, samples, channels, sampleRate);
    }

    /// <summary>The same clip, sharing its samples, with captions.</summary>
    public SoundClip WithCaptions(CaptionTrack captions)
    {
        ArgumentNullException.ThrowIfNull(captions);
        return new SoundClip(this, captions);
    }

    public override string ToString() => Name;
}
