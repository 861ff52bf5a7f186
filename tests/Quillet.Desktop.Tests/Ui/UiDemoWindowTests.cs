using System.Diagnostics;
using Raylib_cs;

namespace Quillet.Desktop.Tests.Ui;

/// <summary>Runs the built executable on a virtual display and looks at its screenshot.</summary>
public class UiDemoWindowTests
{
    private static readonly Color WindowBackground = new(24, 26, 33, 255);

    [Fact]
    public void The_demo_window_shows_its_first_screen()
    {
        var png = Path.Combine(Path.GetTempPath(), $"quillet-ui-demo-{Guid.NewGuid():N}.png");
        try
        {
            var output = RunDemo(png);

            Assert.True(File.Exists(png), output);
            var (covered, colours) = Sample(png);
            Assert.True(covered > 0.9, $"only {covered:P0} of the window is drawn on");
            Assert.True(colours >= 3, $"only {colours} colours in the picture");
        }
        finally
        {
            File.Delete(png);
        }
    }

    private static string RunDemo(string png)
    {
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[]
        {
            "-a", "-s", "-screen 0 1080x1920x24",
            "dotnet", Path.Combine(AppContext.BaseDirectory, "quillet.dll"), "ui-demo", "--screenshot", png, "--after", "1.5",
        })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
        }

        return stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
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

            return (points == 0 ? 0 : covered / (double)points, colours.Count);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
