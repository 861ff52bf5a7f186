using Quillet.Desktop.Tests.Support;
using Raylib_cs;

namespace Quillet.Desktop.Tests.Shell;

/// <summary>Runs the shell demo on a virtual display and finds the carousel's covers in its screenshot.</summary>
public class ShellDemoWindowTests
{
    [Fact]
    public async Task The_demo_opens_book_selection_with_a_bright_cover_at_the_centre_between_dimmed_ones()
    {
        var work = Directory.CreateTempSubdirectory("quillet-shell-demo-").FullName;
        var png = Path.Combine(work, "shell.png");
        try
        {
            // A book without its cover, so the carousel shows only sample covers on warm boards.
            var books = Path.Combine(work, "books");
            CopyWithoutCover(Repository.Content("books", "book1"), Path.Combine(books, "book1"));
            var result = await QuilletProcess.RunWindowAsync(
                work,
                "shell-demo",
                "--covers", Repository.Content("pages"),
                "--books", books,
                "--ads", Repository.Content("ads"),
                "--clip", Repository.Content("shell", "carousel-scroll.json"),
                "--screenshot", png,
                // The demo presses Start only once its loopback probe has answered, which a machine
                // with every core busy can hold up for seconds; the carousel settles 1.2 s after that.
                "--after", "10");

            Assert.True(File.Exists(png), result.Output + result.Error);
            var (width, runs) = CoverRuns(png);
            Assert.True(runs.Count >= 3, $"{runs.Count} covers across the carousel: {string.Join(", ", runs)}");
            var centre = runs.MaxBy(r => r.Length);
            Assert.InRange(centre.Start + (centre.Length / 2.0), width * 0.45, width * 0.55);
            Assert.InRange(centre.Length, width * 0.35, width * 0.7);
            Assert.All(runs.Where(r => r != centre), side => Assert.True(side.Brightest < centre.Brightest * 0.9, $"{side} is not dimmed beside {centre}"));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void CopyWithoutCover(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from).Where(f => !Path.GetFileName(f).StartsWith("cover.", StringComparison.Ordinal)))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            CopyWithoutCover(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    // Runs of cover board along a row through the lower part of the covers: warm colours, where the
    // screen behind them is navy.
    private static (int Width, List<Run> Runs) CoverRuns(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var y = (int)(image.Height * 0.6);
            var runs = new List<Run>();
            Run? open = null;
            for (var x = 0; x < image.Width; x++)
            {
                var colour = Raylib.GetImageColor(image, x, y);
                if (colour.R > colour.B + 30)
                {
                    open = open is { } run ? run with { Length = run.Length + 1, Brightest = Math.Max(run.Brightest, colour.R) } : new Run(x, 1, colour.R);
                }
                else if (open is { } ended)
                {
                    runs.Add(ended);
                    open = null;
                }
            }

            if (open is { } last)
            {
                runs.Add(last);
            }

            return (image.Width, [.. runs.Where(r => r.Length >= image.Width / 30)]);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private readonly record struct Run(int Start, int Length, int Brightest);
}
