using OpenCvSharp;
using Quillet.Desktop.Demos;
using Quillet.Desktop.Tests.Support;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.UI;
using SkiaSharp.HarfBuzz;
using SkiaSharp;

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

        using var shaped = Reference(size, shape: true);
        using var unshaped = Reference(size, shape: false);
        var (score, centre) = BestMatch(picture, label, size, shaped);
        var (unshapedScore, _) = BestMatch(picture, label, size, unshaped);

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

    /// <summary>The word in white on black, cropped to its ink: shaped by HarfBuzz, or its letters' own glyphs one after another.</summary>
    private static Mat Reference(float size, bool shape)
    {
        using var typeface = SKTypeface.FromFile(Path.Combine(ReferenceShaping.FontFolder, ReferenceShaping.Devanagari));
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var side = (int)(size * 6);
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Gray8, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Black);
            if (shape)
            {
                using var shaper = new SKShaper(typeface);
                canvas.DrawShapedText(shaper, Word, size, size * 2, SKTextAlign.Left, font, paint);
            }
            else
            {
                using var blob = SKTextBlob.Create(Word, font);
                canvas.DrawText(blob, size, size * 2, paint);
            }
        }

        using var whole = Mat.FromPixelData(side, side, MatType.CV_8UC1, bitmap.GetPixels(), bitmap.RowBytes);
        using var ink = new Mat();
        Cv2.FindNonZero(whole, ink);
        var box = Cv2.BoundingRect(ink);
        return new Mat(whole, new Rect(box.X - 2, box.Y - 2, box.Width + 4, box.Height + 4)).Clone();
    }

    /// <summary>The best normalised correlation of the template around the label, and the centre of where it was found.</summary>
    private static (double Score, Point2f Centre) BestMatch(Mat picture, ScreenRect label, float size, Mat template)
    {
        var left = Math.Max(0, (int)(label.X - size));
        var top = Math.Max(0, (int)(label.Y - size));
        var right = Math.Min(picture.Width, (int)(label.Right + size));
        var bottom = Math.Min(picture.Height, (int)(label.Bottom + size));
        Assert.True(right - left > template.Width && bottom - top > template.Height, "the label's surroundings are smaller than the word");
        using var around = new Mat(picture, new Rect(left, top, right - left, bottom - top));
        using var scores = new Mat();
        Cv2.MatchTemplate(around, template, scores, TemplateMatchModes.CCoeffNormed);
        Cv2.MinMaxLoc(scores, out _, out var best, out _, out var at);
        return (best, new Point2f(left + at.X + (template.Width / 2f), top + at.Y + (template.Height / 2f)));
    }
}
