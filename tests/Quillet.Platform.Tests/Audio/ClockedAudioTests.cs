using System.Runtime.CompilerServices;
using Quillet.Platform.Assets;
using Quillet.Platform.Audio;

namespace Quillet.Platform.Tests.Audio;

public sealed class ClockedAudioTests
{
    /// <summary>
    /// The reader without a sound device plays every narration through silent audio for an afternoon: a clip that
    /// has ended and that nobody else holds must be let go, while the tests' recording audio keeps it to be read.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_played_to_its_end_is_kept_only_by_audio_that_records(bool records)
    {
        var time = 0.0;
        var audio = new ClockedAudio(() => time, records);

        var clip = PlayOnce(audio);
        time = 2;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(records, clip.IsAlive);
        Assert.Equal(records ? ["narration"] : [], audio.Played.Select(p => p.Clip.Name));
    }

    // Out of line, so that no local of the caller's frame still holds the clip or its voice.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayOnce(ClockedAudio audio)
    {
        var clip = new SoundClip("narration", 1);
        var voice = audio.Play(clip, 1);
        Assert.True(voice.IsPlaying);
        return new WeakReference(clip);
    }
}
