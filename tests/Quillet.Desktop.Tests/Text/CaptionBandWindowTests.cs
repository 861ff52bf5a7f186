using OpenCvSharp;
using Quillet.Desktop.Tests.Support;
using System.Numerics;
using Quillet.Platform.Ar;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>
/// The reader run for real on the tree's page with Hindi narration, judged by its screenshot: a word of the Hindi
/// caption is found in the caption band looking like Skia and HarfBuzz draw it, and unlike its letters unshaped.
/// </summary>
public sealed class CaptionBandWindowTests : IDisposable
{
    // Its vowel sign is drawn before the consonants it follows and its double t is a conjunct: shaping shows.
    private const string Word = "पत्तियाँ";

    // The probe goes to the reader's own embedded server, not where the test run points other probes.
    private static readonly Dictionary<string, string?> OwnProbe = new() { ["QUILLET_PING_URL"] = null };

    private readonly string work = Directory.CreateTempSubdirectory("quillet-captions-window-").FullName;

    [Fact]
    public async Task The_Hindi_caption_shows_its_words_shaped_in_the_band()
    {
        // The clip starts 4.5 s after the page is found (the sponsor banner, then the narration's delay); its second
        // cue holds the word from 1.6 s to 5 s, lit (dark on the highlight) from 2.4 s to 3 s. How long finding the page
        // takes depends on the machine, so the band is photographed every 0.3 s from 5 s on, and the best is judged.
        var script = Path.Combine(work, "journey.txt");
        var shots = Enumerable.Range(0, 24).Select(i => $"band-{i:00}.png").ToList();
        File.WriteAllText(script, """
            wait 1
            tap StartButton
            wait 1
            tap CentreCover
            wait 1
            wait-for-book 1
            tap CloseWarning
            tap SoundButton
            tap NarrationEnglish
            tap NarrationHindi
            tap SoundButton
            page book1-1-tree
            wait 5
            """ + "\n" + string.Concat(shots.Select(shot => $"wait 0.3\nshot {shot}\n")) + "key Escape\n");

        var result = await QuilletProcess.RunWindowAsync(work, OwnProbe, "run", "--scene", Repository.Content("scene.json"), "--script", script, "--screenshots", work);

        Assert.True(shots.All(shot => File.Exists(Path.Combine(work, shot))), result.Output + result.Error);
        using var first = Cv2.ImRead(Path.Combine(work, shots[0]), ImreadModes.Grayscale);
        var (band, size) = CaptionRect(first.Width, first.Height);
        using var shaped = ShapedWord.Reference(Word, size, shape: true);
        using var unshaped = ShapedWord.Reference(Word, size, shape: false);
        var (score, centre, unshapedScore) = shots.Select(shot =>
        {
            using var picture = Cv2.ImRead(Path.Combine(work, shot), ImreadModes.Grayscale);
            var (best, at) = ShapedWord.BestMatch(picture, band, size, shaped);
            return (best, at, ShapedWord.BestMatch(picture, band, size, unshaped).Score);
        }).MaxBy(match => match.best);

        Assert.True(score > 0.75, $"the word matches its reference only to {score:F2} (unshaped letters: {unshapedScore:F2})");
        Assert.True(score > unshapedScore + 0.15, $"the word matches unshaped letters almost as well ({unshapedScore:F2}) as shaped ones ({score:F2})");
        Assert.True(band.Contains(new Vector2(centre.X, centre.Y)), $"the word is found at {centre}, outside the band {band}");
    }

    public void Dispose() => Directory.Delete(work, true);

    /// <summary>Where the AR screen lays its caption out in a window of this size, and the caption's font size in pixels.</summary>
    private static (ScreenRect Rect, float Size) CaptionRect(int width, int height)
    {
        var headless = HeadlessWorld.Create();
        headless.World.Screen.Width = width;
        headless.World.Screen.Height = height;
        var parts = GameScreen.Build(new GameScreenContent([], new ScriptedRecogniser()));
        // Shown, with the band standing as it does while a clip plays.
        parts.Screen.Node.GetComponent<Canvas>()!.Enabled = true;
        parts.ReadAlong.Enabled = false;
        headless.World.Load(parts.Root);
        headless.World.Step();
        var caption = UIRect.Of(parts.ReadAlong.Caption!.Node);
        var laidOut = (caption.ScreenRect, MathF.Round(parts.ReadAlong.Caption.FontSize * caption.PixelScale));
        // The screen's managers listen to the reader's process-wide events; left loaded, they would take the books
        // the reader tests open.
        parts.Root.Destroy();
        headless.World.Step();
        return laidOut;
    }
}
