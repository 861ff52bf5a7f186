using OpenCvSharp;
using Quillet.Desktop.Demos;
using Quillet.Desktop.Tests.Support;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>
/// The demo window, run for real, judged by its screenshot: the Hindi language toggle's word is found where its label
/// is, looking like Skia and HarfBuzz draw the same word, and unlike the same letters drawn one by one unshaped.
/// </summary>
[Collection(Ui.UiDemoCollection.Name)]
public sealed class LanguageToggleWindowTests : IDisposable
{
    private const string Word = "हिन्दी";

    private readonly string work = Directory.CreateTempSubdirectory("quillet-text").FullName;

    [Fact]
    public async Task The_Hindi_toggle_shows_its_word_shaped_where_its_label_is()
    {
        var shot = Path.Combine(work, "demo.png");
        var result = await QuilletProcess.RunWindowAsync(Path.Combine(work, "home"), "ui-demo", "--screenshot", shot, "--after", "1.5");
        Assert.True(File.Exists(shot), result.Output + result.Error);
        using var picture = Cv2.ImRead(shot, ImreadModes.Grayscale);
        var (label, size) = ToggleLabel(picture.Width, picture.Height);

        using var shaped = ShapedWord.Reference(Word, size, shape: true);
        using var unshaped = ShapedWord.Reference(Word, size, shape: false);
        var (score, centre) = ShapedWord.BestMatch(picture, label, size, shaped);
        var (unshapedScore, _) = ShapedWord.BestMatch(picture, label, size, unshaped);

        Assert.True(score > 0.85, $"the word matches its reference only to {score:F2} (unshaped letters: {unshapedScore:F2})");
        Assert.True(score > unshapedScore + 0.2, $"the word matches unshaped letters almost as well ({unshapedScore:F2}) as shaped ones ({score:F2})");
        var offset = centre - new Point2f(label.Center.X, label.Center.Y);
        Assert.True(Math.Abs(offset.X) < size / 3f && Math.Abs(offset.Y) < size / 3f, $"the word is {offset} from its label's centre");
    }

    public void Dispose() => Directory.Delete(work, true);

    /// <summary>Where the demo lays the Hindi toggle's label out in a window of this size, and its font size in pixels.</summary>
    private static (ScreenRect Rect, float Size) ToggleLabel(int width, int height)
    {
        var headless = HeadlessWorld.Create();
        headless.World.Screen.Width = width;
        headless.World.Screen.Height = height;
        UiDemo.Build(new DesktopSession(headless.World, new RaylibRenderer()));
        headless.World.Advance(1.5);
        var toggle = headless.World.Roots.Single(r => r.Name == "Screen1").SelfAndDescendants().Single(n => n.Name == Word);
        var label = toggle.Children.Single(n => n.GetComponent<Text>() != null);
        var rect = UIRect.Of(label);
        return (rect.ScreenRect, MathF.Round(label.GetComponent<Text>()!.FontSize * rect.PixelScale));
    }
}
