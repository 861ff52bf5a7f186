namespace Quillet.Platform.Assets;

/// <summary>A sound clip: its name, its length and, once decoded, its samples.</summary>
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
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public double Length { get; }

    /// <summary>Interleaved samples from -1 to 1, or null when only the length is known.</summary>
    public float[]? Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public static SoundClip FromSamples(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        return new SoundClip(name, samples, channels, sampleRate);
    }

    public override string ToString() => Name;
}
