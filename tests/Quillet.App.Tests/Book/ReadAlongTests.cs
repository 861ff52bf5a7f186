/*
 * Tests the caption band against the narration clock. The constructor gives the first object's
 * English and Hindi clips WebVTT captions with a time for each word and leaves the second object's
 * clips as they are. StartNarration shows the page and returns the moment its clip began, and
 * ShownAt steps the world to a time counted from there and writes the band as text. The world only
 * runs forward, so the times in a test must be asked for in rising order.
 */
using Quillet.Platform.Assets;
using Quillet.Platform.Captions;

namespace Quillet.App.Tests.ArBook;

/// <summary>The caption band while narration plays: the cue, the word lit at its time, each clip its own, and what clears it.</summary>
[Collection(ProcessWideStateCollection.Name)]
public sealed class ReadAlongTests : IDisposable
{
    /// <summary>
    /// The cue lasts 1.5 seconds, and its first word lights at 0.1, which leaves a short time with
    /// the text shown and no word lit.
    /// </summary>
    private const string English = "WEBVTT\n\n00:00.000 --> 00:01.500\n<00:00.100>This <00:00.500>is <00:00.900>a <00:01.200>tree.\n";
    private const string Hindi = "WEBVTT\n\n00:00.000 --> 00:03.000\n<00:00.200>यह <00:00.800>एक <00:01.400>पेड़ <00:02.000>है।\n";

    private readonly ArScene scene;

    public ReadAlongTests()
    {
        scene = new ArScene().Start();
        var book = ArScene.MakeBook(2);
        var tree = book.ObjectsPerBook[0];
        // WithCaptions returns the clip to use, so its result is put back in the record, and this
        // is done before the book is loaded.
        tree._ClipToBePlayedEnglish = Captioned(tree._ClipToBePlayedEnglish!, English);
        tree._ClipToBePlayedHindi = Captioned(new SoundClip("hi1", 3), Hindi);
        scene.Books.LoadBook(book);
    }

    private ReadAlong ReadAlong => scene.Parts.ReadAlong;

    [Fact]
    public void English_then_Hindi_each_show_their_own_words_lit_at_their_times()
    {
        scene.Books._HindiAudio!.IsOn = true;
        var english = StartNarration("en1");

        // At 0.05 no word has been reached, so the brackets are empty. The other times are the
        // exact word times, which shows that a word lights at its time and not a frame later.
        Assert.Equal(
            ["[]This is a tree.", "[This] is a tree.", "This [is] a tree.", "This is [a] tree.", "This is a [tree.]"],
            new[] { 0.05, 0.1, 0.5, 0.9, 1.2 }.Select(at => ShownAt(english + at)));
        // Steps on from 1.2 seconds into the English clip until the Hindi one starts, and its
        // captions are then timed from that start.
        var hindi = Voice("hi1");
        // At 2.9 the last word is still lit, and at 3.1 the cue, which ends at 3, is over and the
        // band is hidden.
        Assert.Equal(
            ["[]यह एक पेड़ है।", "[यह] एक पेड़ है।", "यह एक [पेड़] है।", "यह एक पेड़ [है।]", "-"],
            new[] { 0.1, 0.2, 1.5, 2.9, 3.1 }.Select(at => ShownAt(hindi + at)));
        Assert.True(hindi - english < 1.6, "the Hindi clip starts while the English one still plays, and takes the band");
    }

    [Fact]
    public void Switching_captions_off_hides_the_band_and_is_stored_until_switched_on()
    {
        var english = StartNarration("en1");
        var toggle = ReadAlong.CaptionsToggle!;
        // 0.6 lies between the times of "is" at 0.5 and "a" at 0.9.
        Assert.Equal("This [is] a tree.", ShownAt(english + 0.6));

        toggle.IsOn = false;
        Assert.Equal("-", ShownAt(english + 0.7));
        Assert.False(ReadAlong.Band!.ActiveSelf);
        Assert.False(Prefrences._CaptionsPref);

        toggle.IsOn = true;
        // Captions come back at the word being spoken, "a" from 0.9 to 1.2, and not at the word
        // where they were switched off.
        Assert.Equal("This is [a] tree.", ShownAt(english + 1.0));
        Assert.True(Prefrences._CaptionsPref);
    }

    [Fact]
    public void Changing_the_object_clears_the_band_and_a_clip_without_captions_shows_none()
    {
        var english = StartNarration("en1");
        Assert.Equal("This [is] a tree.", ShownAt(english + 0.6));

        scene.Books.LoadNextModel();
        var next = scene.World.Time;
        // A single frame after the change the band is already hidden, although the English cue had
        // most of a second left.
        Assert.Equal("-", ShownAt(next + (1 / 60.0)));
        // en2 has no captions, so a second into it the band must still be hidden.
        Assert.Equal("-", ShownAt(Voice("en2") + 1));
    }

    public void Dispose()
    {
        scene.Dispose();
    }

    private static SoundClip Captioned(SoundClip clip, string vtt) =>
        clip.WithCaptions(WebVttReader.Read(clip.Name + ".vtt", System.Text.Encoding.UTF8.GetBytes(vtt), clip.Length));

    /// <summary>Finds page01 and waits out the banner until the named clip starts; returns when it started.</summary>
    private double StartNarration(string clip)
    {
        scene.Show("page01");
        return Voice(clip);
    }

    /// <summary>
    /// Steps the world until the clip has been played and returns the start of its latest playing.
    /// A clip that never starts fails with its name.
    /// </summary>
    private double Voice(string clip)
    {
        Assert.True(scene.World.StepUntil(() => scene.Headless.Audio.Played.Any(p => p.Clip.Name == clip)), clip + " never started");
        return scene.Headless.Audio.Played.Last(p => p.Clip.Name == clip).StartTime;
    }

    /// <summary>The band at a time, the spoken word in brackets; "-" when it is hidden.</summary>
    private string ShownAt(double time)
    {
        scene.World.StepUntil(() => scene.World.Time >= time);
        var shown = ReadAlong.Shown;
        if (shown.Cue is not { } cue || !ReadAlong.Band!.ActiveSelf)
        {
            return "-";
        }

        // The visible text is checked against the cue here, so each expected string also covers
        // what the caption label holds.
        Assert.Equal(cue.Text, ReadAlong.Caption!.Content);
        return cue.Text[..shown.SpokenStart] + "[" + cue.Text[shown.SpokenStart..shown.SpokenEnd] + "]" + cue.Text[shown.SpokenEnd..];
    }
}
