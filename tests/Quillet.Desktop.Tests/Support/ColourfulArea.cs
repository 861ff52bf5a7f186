using Raylib_cs;

namespace Quillet.Desktop.Tests.Support;

/// <summary>Where a screenshot shows colour: the box around its saturated pixels, as shares of the picture's width and height.</summary>
internal static class ColourfulArea
{
    /// <summary>Asserts that the colour sits in the middle of the picture and spans at least half its width.</summary>
    public static void AssertInTheMiddle(string png, string what)
    {
        var area = Of(png);
        Assert.True(area != null, $"no {what} in the picture");
        var (left, top, right, bottom) = area.Value;
        Assert.InRange((left + right) / 2, 0.35, 0.65);
        Assert.InRange((top + bottom) / 2, 0.35, 0.65);
        Assert.InRange(right - left, 0.5, 1);
    }

    public static (double Left, double Top, double Right, double Bottom)? Of(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
            for (var y = 0; y < image.Height; y += 2)
            {
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 60)
                    {
                        (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                    }
                }
            }

            return right < 0 ? null : ((double)left / image.Width, (double)top / image.Height, (double)right / image.Width, (double)bottom / image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
