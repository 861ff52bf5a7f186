using BenchmarkDotNet.Attributes;
using Quillet.Desktop.TextRendering;
using Quillet.Desktop.Ui;
using Quillet.Platform.UI;

namespace Quillet.Benchmarks.TextRendering;

/// <summary>
/// The text drawer's CPU work. A frame of 200 unchanged text widgets, half English and half Hindi, some wrapping:
/// each found laid out and its glyphs placed from the atlas, everything short of the GPU calls. Budget: 0.2 ms and
/// nothing allocated. A new 40-character Hindi line shaped and laid out: budget 50 µs.
/// </summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    private const string HindiLine = "यह एक सुंदर चित्र वाली किताब है जो बोलती";

    private readonly FontLibrary fonts = new();
    private readonly TextLayouter layouter = new();
    private TextDrawer drawer = null!;
    private Widget[] widgets = [];
    private FontFamily family = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (HindiLine.Length != 40)
        {
            throw new InvalidOperationException($"the Hindi line has {HindiLine.Length} characters, not 40");
        }

        family = fonts.Family(Text.DefaultFont) ?? throw new InvalidOperationException("the bundled fonts are missing");
        drawer = new TextDrawer(new FontLibrary());
        widgets = [.. Enumerable.Range(0, 200).Select(i => new Widget(
            i % 2 == 0 ? $"Book {i}: the little red hen" : $"किताब {i}: छोटी लाल मुर्गी",
            new ScreenRect(20, i * 50, i % 4 < 2 ? 1000 : 220, 48),
            i % 3 == 0 ? 40 : 28,
            i % 4 < 2 ? TextAlignment.Center : TextAlignment.Left))];
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        drawer.Dispose();
        layouter.Dispose();
        fonts.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        var glyphs = 0;
        foreach (var widget in widgets)
        {
            glyphs += drawer.Compose(widget.Content, widget.Rect, widget.Size, widget.Alignment, wrap: true, Text.DefaultFont).Length;
        }

        return glyphs;
    }

    [Benchmark]
    public int NewHindiLine() => layouter.Lay(HindiLine, family, 40, float.PositiveInfinity).Glyphs.Length;

    private sealed record Widget(string Content, ScreenRect Rect, float Size, TextAlignment Alignment);
}
