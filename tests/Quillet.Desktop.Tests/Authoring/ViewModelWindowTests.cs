using OpenCvSharp;
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests.Authoring;

/// <summary>The model viewer run for real: an animated model held at two times a second apart.</summary>
public sealed class ViewModelWindowTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quillet-view-model-window-").FullName;

    [Fact]
    public async Task An_animated_model_a_second_later_has_moved_where_it_stands_and_nothing_else_has()
    {
        var shots = await Task.WhenAll(Shot("0"), Shot("1"));
        using var first = Cv2.ImRead(shots[0]);
        using var second = Cv2.ImRead(shots[1]);

        using var difference = new Mat();
        Cv2.Absdiff(first, second, difference);
        using var changed = Mask(difference, 40, 3);
        using var model = new Mat();
        using var firstModel = Silhouette(first);
        using var secondModel = Silhouette(second);
        Cv2.BitwiseOr(firstModel, secondModel, model);
        Cv2.Dilate(model, model, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(21, 21)));
        using var elsewhere = new Mat();
        Cv2.Subtract(changed, model, elsewhere);

        var moved = Cv2.CountNonZero(changed);
        Assert.True(moved > 200, $"only {moved} pixels changed in a second");
        Assert.Equal(0, Cv2.CountNonZero(elsewhere));
    }

    public void Dispose() => Directory.Delete(work, true);

    private async Task<string> Shot(string at)
    {
        var shot = Path.Combine(work, $"at-{at}.png");
        var result = await QuilletProcess.RunWindowAsync(
            Path.Combine(work, "home-" + at), "view-model", Repository.Content("books", "book3", "elephant.glb"), "--at", at, "--screenshot", shot, "--after", "1");
        Assert.True(File.Exists(shot), result.Output + result.Error);
        return shot;
    }

    /// <summary>Where the picture is far from the viewer's background (its top right corner), without the floor grid's and the text's thin lines.</summary>
    private static Mat Silhouette(Mat picture)
    {
        var background = picture.At<Vec3b>(0, picture.Cols - 1);
        using var away = new Mat();
        Cv2.Absdiff(picture, new Scalar(background.Item0, background.Item1, background.Item2), away);
        return Mask(away, 30, 7);
    }

    /// <summary>Pixels whose grey is over the threshold, with what is thinner than <paramref name="width"/> taken away.</summary>
    private static Mat Mask(Mat colours, double threshold, int width)
    {
        using var grey = new Mat();
        Cv2.CvtColor(colours, grey, ColorConversionCodes.BGR2GRAY);
        var mask = new Mat();
        Cv2.Threshold(grey, mask, threshold, 255, ThresholdTypes.Binary);
        Cv2.MorphologyEx(mask, mask, MorphTypes.Open, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(width, width)));
        return mask;
    }
}
