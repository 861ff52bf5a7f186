using System.Diagnostics;
using OpenCvSharp;

namespace Quillet.Desktop.Tests.Vision;

/// <summary>The demo window, run for real (on a virtual display when there is no other), judged by its screenshot.</summary>
public sealed class VisionDemoWindowTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quillet-demo").FullName;

    [Fact]
    public async Task The_demo_outlines_the_page_the_virtual_camera_films()
    {
        var shot = Path.Combine(work, "demo.png");
        var exe = Path.Combine(AppContext.BaseDirectory, "quillet.dll");
        var pages = Path.Combine(FindRepository(), "content", "pages");
        var headless = Environment.GetEnvironmentVariable("DISPLAY") == null;
        var start = new ProcessStartInfo(headless ? "xvfb-run" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["QUILLET_HOME"] = Path.Combine(work, "home");
        foreach (var argument in (headless ? new[] { "-a", "-s", "-screen 0 1080x1920x24", "dotnet" } : []).Concat([exe, "vision-demo", "--targets", pages, "--screenshot", shot, "--after", "2.5"]))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = await process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        await output;

        Assert.True(File.Exists(shot), errors);
        using var picture = Cv2.ImRead(shot);
        using var outline = new Mat();
        // The outline is drawn in exactly this green (blue-green-red 47, 158, 0); a page of noisy,
        // compressed colours hardly holds a pixel of it.
        Cv2.InRange(picture, new Scalar(45, 156, 0), new Scalar(49, 160, 2), outline);
        Assert.True(Cv2.CountNonZero(outline) > 800, "no page outline in the screenshot");
    }

    public void Dispose() => Directory.Delete(work, true);

    private static string FindRepository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quillet.sln")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository holding Quillet.sln was not found above the test binaries.");
    }
}
