/*
 * Pairs a caption file with its clip by name, as tree-en.vtt with tree-en.wav, and follows it down
 * two paths. Assets.Clip reads the captions along with the clip and logs a fault instead of
 * throwing; CheckCaptions meets the same fault and throws CaptionFormatException. The bundles are
 * built in memory by the Vtt and Bundle helpers.
 */
using System.Text;
using Quillet.Platform.Captions;
using Quillet.Platform.Content;
using Quillet.Platform.Logging;
using Quillet.Testing;

namespace Quillet.Platform.Tests.Captions;

/// <summary>Captions ride beside their clip in a bundle: the reader takes good ones and leaves bad ones out, the tools refuse them.</summary>
public class BundledCaptionsTests
{
    // Two seconds of silence at 8 kHz.
    private static readonly byte[] TwoSeconds = TestAssets.Wav(new short[16000]);

    [Fact]
    public void A_clip_takes_the_captions_beside_it_and_a_clip_without_has_none()
    {
        var bundle = Bundle(("tree-en.wav", TwoSeconds), ("tree-en.vtt", Vtt("00:00.000 --> 00:01.500", "<00:00.200>A <00:00.900>tree")), ("sun-en.wav", TwoSeconds));

        var captions = bundle.Assets.Clip("tree-en.wav")!.Captions;

        Assert.Equal("A tree", Assert.Single(captions!.Cues).Text);
        Assert.Null(bundle.Assets.Clip("sun-en.wav")!.Captions);
        bundle.CheckCaptions();
    }

    [Theory]
    [InlineData("past the clip's end", "00:00.000 --> 00:02.500", "A tree", "tree-en.vtt: line 3, cue 1: ends at 2.500 s, after its clip ends at 2.000 s")]
    [InlineData("not WebVTT", null, null, "tree-en.vtt: line 1: is not WebVTT")]
    public void A_bad_caption_file_is_left_out_with_one_log_line_and_refused_by_the_check(string name, string? timing, string? words, string fault)
    {
        var captions = timing == null ? "1\n00:00:00,000 --> 00:00:01,000\nA tree\n"u8.ToArray() : Vtt(timing, words!);
        var bundle = Bundle(("tree-en.wav", TwoSeconds), ("tree-en.vtt", captions));
        // The capture must begin before Clip is called, because that call writes the error line.
        using var log = LogCapture.Begin();

        var clip = bundle.Assets.Clip("tree-en.wav")!;

        Assert.Null(clip.Captions);
        // The clip itself still loads at full length; only its captions are lost.
        Assert.Equal(2, clip.Length, 6);
        var line = Assert.Single(log.Errors);
        Assert.True(line.Contains(fault, StringComparison.Ordinal), $"{name}: {line}");
        Assert.StartsWith(fault, Assert.Throws<CaptionFormatException>(bundle.CheckCaptions).Message, StringComparison.Ordinal);
    }

    private static byte[] Vtt(string timing, string words) => Encoding.UTF8.GetBytes($"WEBVTT\n\n{timing}\n{words}\n");

    private static ContentBundle Bundle(params (string Path, byte[] Content)[] assets)
    {
        var writer = new BundleWriter();
        foreach (var (path, content) in assets)
        {
            writer.Add(path, content);
        }

        return ContentBundle.FromBytes("captions", writer.ToBytes());
    }
}
