/*
 * Starts the real program, has it save a screenshot after 1.5 seconds, and judges the picture
 * roughly. Sampled points must mostly differ from the window's background and show at least three
 * colours, so a blank window fails while changes in the demo's design mostly pass.
 */
using Quillet.Desktop.Tests.Support;
using Raylib_cs;

namespace Quillet.Desktop.Tests.Ui;

/// <summary>Runs the built executable on a virtual display and looks at its screenshot.</summary>
public class UiDemoWindowTests
{
    /// <summary>
    /// Compared exactly, without tolerance: a point one step off in any channel already counts as
    /// drawn on.
    /// </summary>
    private static readonly Color WindowBackground = new(24, 26, 33, 255);

    [Fact]
    public async Task The_demo_window_shows_its_first_screen()
    {
        var work = Directory.CreateTempSubdirectory("quillet-ui-demo-").FullName;
        var png = Path.Combine(work, "demo.png");
        try
        {
            var result = await QuilletProcess.RunWindowAsync(work, "ui-demo", "--screenshot", png, "--after", "1.5");

            // The program's own output becomes the failure message, to show why no picture was
            // written.
            Assert.True(File.Exists(png), result.Output + result.Error);
            var (covered, colours) = Sample(png);
            Assert.True(covered > 0.9, $"only {covered:P0} of the window is drawn on");
            Assert.True(colours >= 3, $"only {colours} colours in the picture");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    // The share of sample points not left at the window's background, and how many colours they show.
    private static (double Covered, int Colours) Sample(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var points = 0;
            var covered = 0;
            var colours = new HashSet<(byte, byte, byte)>();
            // Points lie 10 pixels apart, starting 5 in: a 540 by 960 picture gives 54 by 96, or
            // 5184 points.
            for (var y = 5; y < image.Height; y += 10)
            {
                for (var x = 5; x < image.Width; x += 10)
                {
                    var colour = Raylib.GetImageColor(image, x, y);
                    points++;
                    covered += (colour.R, colour.G, colour.B) == (WindowBackground.R, WindowBackground.G, WindowBackground.B) ? 0 : 1;
                    colours.Add((colour.R, colour.G, colour.B));
                }
            }

            // A picture too small to hold a point gives 0 rather than a division by zero, and so
            // fails the coverage check.
            return (points == 0 ? 0 : covered / (double)points, colours.Count);
        }
        finally
        {
            // Raylib holds the image in native memory, which the garbage collector doesn't free.
            Raylib.UnloadImage(image);
        }
    }
}
