/*
 * Walks a headless reader to the tree's page, waits until its English narration is played, then
 * steps the world frame by frame and notes which word is lit at what time since the clip began.
 * The notes are then compared with the word times in the clip's own captions.
 */
using Quillet.Platform.Audio;

namespace Quillet.Desktop.Tests.Journey;

/// <summary>The sample library read along: the tree's English narration in the caption band, word by word with the voice.</summary>
[Collection(ApplicationStateCollection.Name)]
public sealed class ReadAlongJourneyTests
{
    [Fact]
    public void The_trees_English_clip_shows_its_sentence_and_lights_its_third_word_at_that_words_time()
    {
        using var reader = new HeadlessReader();
        reader.Until(() => reader.Scene.Connection.IsConnected, "the first probe answered");
        Assert.Null(reader.Walk("""
            tap StartButton
            wait 1
            tap CentreCover
            wait 1
            tap CloseWarning
            page book1-1-tree
            """));
        var audio = (ClockedAudio)reader.World.Service<IAudioOutput>();
        reader.Until(() => audio.Played.Any(p => p.Clip.Name == "tree-en.ogg"), "the tree's English narration started");
        var played = audio.Played.Single(p => p.Clip.Name == "tree-en.ogg");
        var third = played.Clip.Captions!.Cues[0].Words[2];
        var readAlong = reader.Scene.Game.ReadAlong;

        var lit = new List<(double At, string Word)>();
        // Stops at the first frame that lights "a", so the last entry holds that moment; the cap
        // of 600 frames ends the loop if the word never comes.
        while (lit.Count < 600 && (lit.Count == 0 || lit[^1].Word != "a"))
        {
            reader.World.Step();
            var shown = readAlong.Shown;
            lit.Add((reader.World.Time - played.StartTime, shown.Cue?.Text[shown.SpokenStart..shown.SpokenEnd] ?? "-"));
        }

        Assert.Equal("This is a tree.", readAlong.Caption!.Content);
        Assert.True(readAlong.Band!.ActiveInHierarchy);
        // "-" stands for no cue and an empty string for a cue with no word lit; both are dropped,
        // and Distinct folds the many frames of one word into one.
        Assert.Equal(["This", "is", "a"], lit.Select(l => l.Word).Where(w => w is not ("-" or "")).Distinct());
        // The word may light up to one sixtieth of a second late but never early: one timed at
        // 0.500 s must light by about 0.517 s.
        Assert.InRange(lit[^1].At - third.Time, 0, 1 / 60.0);
    }
}
