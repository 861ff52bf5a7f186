/*
 * Pins how WebVTT bytes become a CaptionTrack and how that track answers for a playback position.
 * WebVttReader.Read either returns the whole track or throws a CaptionFormatException that carries
 * the line, the cue and the reason. Good files are compared through Describe, which flattens a
 * track to one string, and the position tests call At on the track that was read.
 */
using System.Text;
using Quillet.Platform.Captions;

namespace Quillet.Platform.Tests.Captions;

public class WebVttReaderTests
{
    /// <summary>
    /// One cue from 0 to 2 seconds whose first word starts at 0.1, which leaves a short stretch
    /// where the cue shows but no word is lit.
    /// </summary>
    private const string Tree = "WEBVTT\n\n00:00.000 --> 00:02.000\n<00:00.100>This <00:00.400>is <00:00.700>a <00:01.000>tree.\n";

    /// <summary>Each file read, as "start-end text" per cue with the word times of its words after a bar.</summary>
    [Theory]
    [InlineData("one cue with word times", Tree, "0.000-2.000 This is a tree. | 0.100 0.400 0.700 1.000")]
    [InlineData("hours, an id, settings and a tag", "WEBVTT - read along\nKind: captions\n\nfirst\n01:00:00.000 --> 01:00:01.500 align:start line:0\n<v Narrator><c.big>Hello</c> <01:00:00.750>there</v>\n", "3600.000-3601.500 Hello there | 3600.000 3600.750")]
    [InlineData("notes, style and region are skipped", "WEBVTT\n\nNOTE made by hand\nstill the note\n\nSTYLE\n::cue { color: red }\n\nREGION\nid:r\n\n00:01.000 --> 00:02.000\nOne\n\nNOTE\n\n00:02.000 --> 00:03.000\nTwo\n", "1.000-2.000 One | 1.000 ; 2.000-3.000 Two | 2.000")]
    [InlineData("two lines and entities", "WEBVTT\n\n00:00.000 --> 00:01.000\nFish &amp; chips\n&lt;3 &#x926;&#2367; &unknown\n", "0.000-1.000 Fish & chips\n<3 दि &unknown | 0.000 0.000 0.000 0.000 0.000 0.000")]
    [InlineData("Hindi with word times", "WEBVTT\n\n00:00.000 --> 00:03.000\n<00:00.200>यह <00:00.600>एक <00:01.000>पेड़ <00:01.500>है।\n", "0.000-3.000 यह एक पेड़ है। | 0.200 0.600 1.000 1.500")]
    [InlineData("a cue with no text", "WEBVTT\n\n00:00.000 --> 00:01.000\n\n00:01.000 --> 00:02.000\nNext\n", "0.000-1.000  |  ; 1.000-2.000 Next | 1.000")]
    [InlineData("no cues at all", "WEBVTT\n", "")]
    public void A_file_reads_as_its_cues(string name, string file, string expected)
    {
        // A word without its own time takes the start of its cue: Hello gets 3600.000 while there
        // has 3600.750. Notes, styles and regions give no cue, a cue without text is kept with no
        // words, and an entity that is not known stays as it was written.
        var track = WebVttReader.Read(name, Encoding.UTF8.GetBytes(file));

        Assert.Equal(expected, Describe(track));
    }

    [Fact]
    public void A_byte_order_mark_and_windows_line_ends_read_as_the_plain_file()
    {
        var plain = WebVttReader.Read("plain", Encoding.UTF8.GetBytes(Tree));
        // The mark goes in front as its UTF-8 bytes, and it must be skipped before the header is
        // matched, or the file would not begin with WEBVTT.
        var windows = WebVttReader.Read("windows", [.. "\uFEFF"u8, .. Encoding.UTF8.GetBytes(Tree.ReplaceLineEndings("\r\n"))]);
        // A carriage return on its own must end a line too, otherwise the file would be one long
        // line.
        var oldMac = WebVttReader.Read("mac", Encoding.UTF8.GetBytes(Tree.Replace('\n', '\r')));

        Assert.Equal(Describe(plain), Describe(windows));
        Assert.Equal(Describe(plain), Describe(oldMac));
    }

    [Theory]
    [InlineData("not WebVTT", "1\n00:00:00,000 --> 00:00:01,000\nHello\n", 1, 0, "is not WebVTT")]
    [InlineData("WEBVTT run into text", "WEBVTTX\n", 1, 0, "is not WebVTT")]
    [InlineData("a comma for the dot", "WEBVTT\n\n00:00,000 --> 00:01.000\nHi\n", 3, 1, "the start 00:00,000 is not a time")]
    [InlineData("sixty seconds", "WEBVTT\n\n00:00.000 --> 00:60.000\nHi\n", 3, 1, "the end 00:60.000 is not a time")]
    [InlineData("one-digit hours", "WEBVTT\n\n1:00:00.000 --> 01:00:01.000\nHi\n", 3, 1, "the start 1:00:00.000 is not a time")]
    [InlineData("ends as it starts", "WEBVTT\n\n00:01.000 --> 00:01.000\nHi\n", 3, 1, "not after it starts")]
    [InlineData("overlapping cues", "WEBVTT\n\n00:00.000 --> 00:02.000\nOne\n\n00:01.500 --> 00:03.000\nTwo\n", 6, 2, "must not overlap")]
    [InlineData("out of order", "WEBVTT\n\n00:01.000 --> 00:02.000\nOne\n\n00:00.000 --> 00:00.500\nTwo\n", 6, 2, "must be in time order")]
    [InlineData("a block without timing", "WEBVTT\n\n00:00.000 --> 00:01.000\nOne\n\nstray\ntext\n", 6, 2, "no timing line")]
    [InlineData("word times going back", "WEBVTT\n\n00:00.000 --> 00:02.000\n<00:00.500>One <00:00.400>two\n", 4, 1, "word times must increase")]
    [InlineData("word times the same", "WEBVTT\n\n00:00.000 --> 00:02.000\n<00:00.500>One <00:00.500>two\n", 4, 1, "word times must increase")]
    [InlineData("a word time after its cue", "WEBVTT\n\n00:00.000 --> 00:02.000\nOne\n<00:02.000>two\n", 5, 1, "lies outside its cue")]
    [InlineData("a broken word time", "WEBVTT\n\n00:00.000 --> 00:02.000\n<00:00.5>One\n", 4, 1, "the word time <00:00.5> is not a time")]
    [InlineData("an unclosed tag", "WEBVTT\n\n00:00.000 --> 00:02.000\n<00:00.500 One\n", 4, 1, "is not closed")]
    [InlineData("past the clip's end", "WEBVTT\n\n00:00.000 --> 00:01.000\nOne\n\n00:01.000 --> 00:02.100\nTwo\n", 6, 2, "after its clip ends at 2.000 s")]
    public void A_bad_file_names_its_line_and_cue(string name, string file, int line, int cue, string reason)
    {
        // The clip length of 2 seconds applies to all the cases. The second overlapping cue also
        // ends past it, at 3.000, yet the overlap is the expected reason, so that check has to win
        // over the one for the clip's end.
        var fault = Assert.Throws<CaptionFormatException>(() => WebVttReader.Read("tree-en.vtt", Encoding.UTF8.GetBytes(file), clipLength: 2));

        Assert.True(fault.Line == line && fault.Cue == cue && fault.Reason.Contains(reason, StringComparison.Ordinal), $"{name}: {fault.Message}");
        Assert.StartsWith("tree-en.vtt: line ", fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_over_64_KB_or_not_UTF8_is_refused_whole()
    {
        // The header adds 8 bytes to 65,536, so the file is 65,544 bytes, just over the limit.
        var big = Encoding.UTF8.GetBytes("WEBVTT\n\n" + new string('x', 64 * 1024));
        // Latin-1 writes é as the single byte E9, which in UTF-8 opens a longer sequence; the
        // newline after it cannot continue that, so decoding fails.
        var latin1 = Encoding.Latin1.GetBytes("WEBVTT\n\n00:00.000 --> 00:01.000\nCafé\n");

        Assert.Contains("over the 64 KB", Assert.Throws<CaptionFormatException>(() => WebVttReader.Read("big.vtt", big)).Message, StringComparison.Ordinal);
        // The message has no line number, because the text is refused before it is split into
        // lines or cues.
        Assert.Equal("latin.vtt: is not UTF-8 text", Assert.Throws<CaptionFormatException>(() => WebVttReader.Read("latin.vtt", latin1)).Message);
    }

    /// <summary>The spoken word at each position, with the words before it read; "-" when no cue shows.</summary>
    [Theory]
    [InlineData(0.0, "[]")]
    [InlineData(0.099, "[]")]
    [InlineData(0.1, "[This]")]
    [InlineData(0.399, "[This]")]
    [InlineData(0.4, "This [is]")]
    [InlineData(0.7, "This is [a]")]
    [InlineData(1.5, "This is a [tree.]")]
    [InlineData(1.999, "This is a [tree.]")]
    [InlineData(2.0, "-")]
    [InlineData(2.2, "Then [more]")]
    [InlineData(3.0, "-")]
    [InlineData(-1.0, "-")]
    public void The_word_lit_follows_the_playback_position(double position, string expected)
    {
        // The second cue leaves a gap from 2.0 to 2.1 in which nothing shows. A cue holds its
        // start but not its end, so 2.0 and 3.0 both give none, while a word lights exactly at its
        // own time, as at 0.1.
        var track = WebVttReader.Read("tree-en.vtt", Encoding.UTF8.GetBytes(Tree + "\n00:02.100 --> 00:03.000\nThen <00:02.200>more\n"));

        var moment = track.At(position);

        // Before the first word time both spoken bounds are 0, so the slices are empty and the
        // result is "[]", which tells a showing cue from no cue at all.
        Assert.Equal(expected, moment.Cue is { } cue ? cue.Text[..moment.SpokenStart] + "[" + cue.Text[moment.SpokenStart..moment.SpokenEnd] + "]" : "-");
    }

    [Fact]
    public void A_cue_without_word_times_shows_its_text_and_lights_nothing()
    {
        var moment = WebVttReader.Read("plain.vtt", "WEBVTT\n\n00:00.000 --> 00:02.000\nJust words\n"u8).At(1);

        Assert.Equal("Just words", moment.Cue?.Text);
        // The words do carry a time, the start of their cue, but such filled-in times must not
        // light a word.
        Assert.False(moment.HasSpokenWord);
    }

    /// <summary>
    /// Cues are joined by semicolons and a track without cues gives an empty string; the words'
    /// times follow the bar, so a word split wrongly shows up as a time too many or too few.
    /// </summary>
    private static string Describe(CaptionTrack track) => string.Join(" ; ", track.Cues.Select(c =>
        $"{c.Start:0.000}-{c.End:0.000} {c.Text} | {string.Join(' ', c.Words.Select(w => w.Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)))}"));
}
