/*
 * Compares the words of a caption track, in order across its cues, with the sentence it should
 * say. Each case reads WebVTT text into a track and passes it to CaptionSentence.Check, which
 * returns quietly on a match and otherwise throws with the first cue that differs.
 */
using System.Text;
using Quillet.Platform.Captions;

namespace Quillet.Platform.Tests.Captions;

public class CaptionSentenceTests
{
    private const string Tree = "WEBVTT\n\n00:00.000 --> 00:01.000\n<00:00.000>This <00:00.300>is <00:00.500>a <00:00.700>tree.\n\n"
        + "00:01.000 --> 00:02.000\n<00:01.000>Its <00:01.500>leaves, green.\n";

    [Theory]
    [InlineData("the same words", Tree, "This is a tree. Its leaves, green.", null)]
    [InlineData("case and punctuation do not count", Tree, "this is a tree — its leaves green!", null)]
    [InlineData("a word changed", Tree, "This is a tree. Its leafs, green.", "t.vtt: line 6, cue 2: says \"leaves,\" where the sentence has \"leafs,\" (word 6 of \"This is a tree. Its leafs, green.\")")]
    [InlineData("words left out", Tree, "This is a tree. Its leaves, green and full of apples.", "t.vtt: line 6, cue 2: ends before the sentence's last 4 word(s): \"and full of apples.\"")]
    [InlineData("a word added", Tree, "This is a tree.", "t.vtt: line 6, cue 2: says \"Its\" after the sentence has ended")]
    [InlineData("no cues at all", "WEBVTT\n", "This is", "t.vtt: ends before the sentence's last 2 word(s): \"This is\"")]
    [InlineData("a nukta composed in one, apart in the other", "WEBVTT\n\n00:00.000 --> 00:01.000\nयह पे\u095C है।\n", "यह पे\u0921\u093C है।", null)]
    public void Captions_say_their_sentence_or_the_first_cue_that_does_not_is_named(string name, string captions, string sentence, string? fault)
    {
        var track = WebVttReader.Read("t.vtt", Encoding.UTF8.GetBytes(captions));

        var error = Record.Exception(() => CaptionSentence.Check(track, sentence));

        // Null equals null when nothing was thrown, so one comparison covers both outcomes.
        Assert.True(fault == error?.Message, $"{name}: {error?.Message ?? "no fault"}");
    }
}
