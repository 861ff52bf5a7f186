/*
 * Runs the text drawer on a temporary fonts folder that each test fills differently: one with an
 * unreadable Latin file, the other with a good Latin file and no Devanagari one. Each composes
 * mixed text, then checks the number of glyphs and the error captured in the log.
 */
using Quillet.Desktop.TextRendering;
using Quillet.Desktop.Ui;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>A broken install: the fonts folder lacks a file, or holds something that is no font.</summary>
public sealed class MissingFontTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillet-fonts").FullName;

    [Fact]
    public void Without_its_Latin_file_a_family_draws_nothing_and_says_so_once()
    {
        File.WriteAllText(Path.Combine(folder, "NotoSans-Regular.ttf"), "not a font");
        // Capture starts before the library and drawer exist, so errors from loading fonts are
        // caught whenever that happens.
        using var log = LogCapture.Begin();
        using var drawer = new TextDrawer(new FontLibrary(folder));

        var first = drawer.Compose("Hindi हिन्दी", new ScreenRect(0, 0, 400, 60), 40, TextAlignment.Center, wrap: true, Text.DefaultFont).Length;
        // The second call is there for the log: Assert.Single below fails if the error is reported
        // twice, just as it does if it is missing.
        var second = drawer.Compose("Hindi हिन्दी", new ScreenRect(0, 0, 400, 60), 40, TextAlignment.Center, wrap: true, Text.DefaultFont).Length;

        Assert.Equal((0, 0), (first, second));
        Assert.Single(log.Errors, e => e.Contains("NotoSans-Regular.ttf is missing or unreadable; text in it is not drawn", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_its_Devanagari_file_a_family_draws_with_its_Latin_face()
    {
        File.Copy(Path.Combine(ReferenceShaping.FontFolder, ReferenceShaping.Latin), Path.Combine(folder, ReferenceShaping.Latin));
        using var log = LogCapture.Begin();
        using var drawer = new TextDrawer(new FontLibrary(folder));

        var glyphs = drawer.Compose("Hindi हिन्दी", new ScreenRect(0, 0, 400, 60), 40, TextAlignment.Center, wrap: true, Text.DefaultFont).Length;

        // The five letters of "Hindi" are the least that must appear; how many glyphs the Latin
        // face gives for the Devanagari part is left open.
        Assert.True(glyphs >= 5, $"{glyphs} glyphs drawn");
        Assert.Single(log.Errors, e => e.Contains("NotoSansDevanagari-Regular.ttf is missing or unreadable; its Latin face draws Devanagari too", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(folder, true);
}
