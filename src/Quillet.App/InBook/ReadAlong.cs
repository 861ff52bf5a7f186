using Quillet.Platform.Audio;
using Quillet.Platform.Captions;
using Quillet.Platform.Core;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>
/// Read-along captions: while a narration clip plays, its current cue stands in the caption band with the word being
/// spoken lit and the words before it marked as read. It follows the clip's own playback position, not the frame
/// clock, so the words keep with the voice; the clip started last is the one shown. With nothing playing, a clip
/// without captions, or captions switched off, the band is hidden.
/// </summary>
public sealed class ReadAlong : Behaviour
{
    /// <summary>The narration's source.</summary>
    public AudioSource? Source;

    /// <summary>The band: shown only while there is a cue to show.</summary>
    public SceneNode? Band;

    public Text? Caption;

    /// <summary>The sound menu's Captions toggle; its state is the stored preference.</summary>
    public Toggle? CaptionsToggle;

    /// <summary>What is shown now; no cue while the band is hidden.</summary>
    public CaptionMoment Shown { get; private set; }

    protected override void OnStart()
    {
        if (CaptionsToggle != null)
        {
            CaptionsToggle.SetIsOnWithoutNotify(Prefrences._CaptionsPref);
            CaptionsToggle.OnValueChanged.AddListener(on => Prefrences._CaptionsPref = on);
        }

        Show(default);
    }

    /// <summary>Shows what a playing clip says at its position: nothing for no clip, or with captions switched off.</summary>
    public void Follow(IAudioVoice? voice) =>
        Show(CaptionsToggle is not { IsOn: false } && voice is { Clip.Captions: { } track } ? track.At(voice.Position) : default);

    protected override void OnFrame() => Follow(Source?.Newest);

    private void Show(CaptionMoment moment)
    {
        Shown = moment;
        Band?.SetActive(moment.Cue != null);
        if (moment.Cue is { } cue && Caption != null)
        {
            Caption.Content = cue.Text;
            Caption.Reading = new ReadingMarks(moment.SpokenStart, moment.SpokenEnd);
        }
    }
}
