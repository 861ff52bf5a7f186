using Quillet.Platform.Assets;
using Quillet.Platform.Audio;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet;

/// <summary>
/// The narration player: one clip after half a second, or several one after another, always on one
/// source and always cancelling what was started before.
/// </summary>
public class AudioManager : Behaviour
{
    private const double StartDelay = 0.5;
    private const double SequenceGap = 1;

    public AudioSource? _MainSource;

    /// <summary>The task started last; never cleared, so it may have finished long ago.</summary>
    public FrameTaskHandle? _ClipCorutine;

    public void PlayClip(SoundClip? _clip)
    {
        StopPlaying();
        _ClipCorutine = StartTask(PlayClipDelay(_clip));
    }

    public void PlaySequence(SoundClip?[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        StopPlaying();
        _ClipCorutine = StartTask(PlaySequentialAudio(clips));
    }

    public void StopPlaying()
    {
        if (_ClipCorutine != null)
        {
            StopTask(_ClipCorutine);
        }

        _MainSource?.Stop();
    }

    public void PlayAudioClipForModel(SoundClip _clipToBePlayed) => _MainSource?.PlayOneShot(_clipToBePlayed);

    public FrameTask PlayClipDelay(SoundClip? _clip)
    {
        yield return Wait.Seconds(StartDelay);
        if (_clip == null)
        {
            yield break;
        }

        Log.Info("Clipname + " + _clip.Name);
        PlayAudioClipForModel(_clip);
    }

    /// <summary>Each clip starts 1.5 s after the one before, whether or not that one has ended.</summary>
    public FrameTask PlaySequentialAudio(SoundClip?[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        foreach (var clip in clips)
        {
            yield return Wait.Seconds(StartDelay);
            // A missing clip is skipped: waiting for the source to play would hang the sequence.
            if (clip == null)
            {
                continue;
            }

            PlayAudioClipForModel(clip);
            yield return Wait.Until(() => _MainSource == null || _MainSource.IsPlaying);
            yield return Wait.Seconds(SequenceGap);
        }
    }
}
