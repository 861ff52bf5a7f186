using BenchmarkDotNet.Attributes;
using Quillet.Desktop.Tests.Support;
using Quillet.Desktop.TextRendering;
using Quillet.Desktop.Ui;
using Quillet.Platform.Assets;
using Quillet.Platform.Audio;
using Quillet.Platform.Captions;
using Quillet.Platform.Core;
using Quillet.Platform.UI;

namespace Quillet.Benchmarks.TextRendering;

/// <summary>
/// A frame of read-along captions while the tree's English clip plays, its position a frame further each time: the
/// cue and spoken word found, the band's text set, the caption laid out (found laid out) and its glyphs placed, and
/// the highlight measured; everything short of the GPU calls. Budget: ≤ 50 µs and nothing allocated.
/// </summary>
[MemoryDiagnoser]
[AllocationFree]
public class ReadAlongBenchmarks
{
    private const float Size = 50;

    private readonly ScreenRect band = new(210, 1430, 660, 210);
    private readonly PlayingVoice voice = new();
    private TextDrawer drawer = null!;
    private ReadAlong readAlong = null!;

    [GlobalSetup]
    public void Setup()
    {
        var file = Repository.Content("books", "book1", "tree-en.vtt");
        var clip = new SoundClip("tree-en.ogg", 6.109);
        voice.Clip = clip.WithCaptions(WebVttReader.Read(file, File.ReadAllBytes(file), clip.Length));
        drawer = new TextDrawer(new FontLibrary());
        readAlong = new ReadAlong { Band = new SceneNode("Band"), Caption = new Text() };
        for (var frame = 0; frame < 400; frame++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => drawer.Dispose();

    [Benchmark]
    public int Frame()
    {
        voice.Position = (voice.Position + (1 / 60.0)) % voice.Clip.Length;
        readAlong.Follow(voice);
        var caption = readAlong.Caption!;
        var glyphs = drawer.Compose(caption.Content, band, Size, TextAlignment.Center, wrap: true, Text.DefaultFont).Length;
        return drawer.SpokenBox(caption.Reading, Size) is { } box ? glyphs + (int)box.Width : glyphs;
    }

    private sealed class PlayingVoice : IAudioVoice
    {
        public SoundClip Clip { get; set; } = null!;

        public bool IsPlaying => true;

        public double Position { get; set; }

        public void Stop()
        {
        }
    }
}
