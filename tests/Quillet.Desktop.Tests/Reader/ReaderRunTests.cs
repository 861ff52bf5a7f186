using Quillet.Desktop.Journey;
using Quillet.Desktop.Tests.Support;
using Quillet.Testing;
using Raylib_cs;

namespace Quillet.Desktop.Tests.Reader;

/// <summary>The reader as a user starts it: faulty content stops it before any window, and scripts drive its window.</summary>
public sealed class ReaderRunTests : IDisposable
{
    // The probe goes to the reader's own embedded server, not where the test run points other probes.
    private static readonly Dictionary<string, string?> OwnProbe = new() { ["QUILLET_PING_URL"] = null };

    private readonly string work = Directory.CreateTempSubdirectory("quillet-reader-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Theory]
    [InlineData("""{"books": [{"number": 1, "cover": "c.png"}], "bundleAddresses": ["book1"], "pages": [{"name": "p", "picture": "gone.jpg"}]}""", "pages[0].picture")]
    [InlineData("""{"books": [{"number": 2, "cover": "c.png", "local": false}], "bundleAddresses": ["book1"], "pages": []}""", "books[0].number: book 2 has no bundle")]
    [InlineData("""{"books": [{"number": 1, "cover": "c.png"}], "bundleAddresses": ["book1"], "pages": [{"name": "p", "picture": "c.png"}, {"name": "p", "picture": "c.png"}]}""", "pages[1].name")]
    [InlineData("""{"books": [{"number": 1, "cover": "c.png"},""", "broken JSON")]
    [InlineData("""{"books": [{"number": 1, "cover": "c.png"}], "bundleAddresses": ["book1"], "pages": [{"name": "p", "book": 4, "picture": "c.png"}]}""", "pages[0].book: book 4 is not on the carousel")]
    public async Task Faulty_scene_content_stops_start_up_with_one_line_and_exit_code_2_before_any_window(string json, string fault)
    {
        File.WriteAllBytes(Path.Combine(work, "c.png"), TestAssets.Png(2, 2, 10, 20, 30));
        var scene = Path.Combine(work, "scene.json");
        File.WriteAllText(scene, json);

        // No virtual display: a window would fail to open with another code.
        var result = await QuilletProcess.RunAsync(work, "run", "--scene", scene);

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(fault, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Faulty_scene_content_closes_the_window_it_opened_unseen_with_one_line_and_exit_code_2()
    {
        // The window opens hidden while the scene is read beside it; a display lets it open.
        var scene = Path.Combine(work, "scene.json");
        File.WriteAllText(scene, """{"books": [{"number": 1, "cover": "c.png"},""");

        var result = await QuilletProcess.RunWindowAsync(work, OwnProbe, "run", "--scene", scene, "--screenshot", Path.Combine(work, "shot.png"), "--after", "0");

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("broken JSON", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(work, "shot.png")), "a frame was drawn");
    }

    [Fact]
    public async Task A_usage_error_closes_the_window_opened_for_the_reader_with_one_line_and_exit_code_2()
    {
        // With a display the reader's window starts opening before the command line is read.
        var result = await QuilletProcess.RunWindowAsync(work, OwnProbe, "run", "--after", "soon");

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("quillet run: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Photo_into_a_folder_that_cannot_be_written_logs_one_line_and_the_reader_goes_on()
    {
        // Root may write wherever the mode bits say no; a folder under /sys refuses even root.
        Directory.CreateSymbolicLink(Path.Combine(work, "pictures"), "/sys/kernel");
        var script = Path.Combine(work, "journey.txt");
        File.WriteAllText(script, """
            wait 1
            tap StartButton
            wait 1
            tap CentreCover
            wait-for-book 1
            tap CloseWarning
            tap ScreenshotButton
            wait 0.5
            expect-log Screenshot could not be saved
            tap SettingsButton
            wait 0.5
            expect-screen GameScreen
            key Escape
            """);

        var result = await QuilletProcess.RunWindowAsync(work, OwnProbe, "run", "--scene", Repository.Content("scene.json"), "--script", script);

        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Single((result.Output + result.Error).Split('\n'), l => l.Contains("Screenshot could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_step_that_does_not_hold_fails_the_script_with_its_line_number_and_exit_code_1()
    {
        var script = Path.Combine(work, "journey.txt");
        File.WriteAllText(script, "wait 0.2\n# nothing is called this\ntap NoSuchButton\nwait 1\n");

        var result = await QuilletProcess.RunWindowAsync(work, OwnProbe, "run", "--scene", Repository.Content("scene.json"), "--script", script);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("line 3: no widget is named NoSuchButton (tap NoSuchButton)", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_demo_journey_holds_and_leaves_a_different_picture_of_each_screen()
    {
        var shots = Path.Combine(work, "shots");

        var result = await QuilletProcess.RunWindowAsync(work, OwnProbe, "run", "--scene", Repository.Content("scene.json"), "--script", "demo", "--screenshots", shots);

        Assert.True(result.ExitCode == 0, result.Error);
        // The world is built on another thread than the one that runs it; its settings must be found on both.
        Assert.DoesNotContain("failed in its", result.Error, StringComparison.Ordinal);
        var steps = JourneyScript.Parse(DemoJourney.Script);
        var named = steps.OfType<ShotStep>().Select(s => Path.Combine(shots, s.File)).ToList();
        // One picture per step, but for the closing Escape: the window is gone before its frame is drawn.
        Assert.Equal(steps.Count - named.Count - 1, Directory.GetFiles(shots, "???-*.png").Length);
        var signatures = named.Select(Signature).ToList();
        Assert.All(signatures, s => Assert.True(s.Distinct().Count() >= 3, "a screenshot is blank"));
        for (var i = 0; i < named.Count; i++)
        {
            for (var j = i + 1; j < named.Count; j++)
            {
                Assert.False(signatures[i].SequenceEqual(signatures[j]), $"{named[i]} and {named[j]} show the same");
            }
        }
    }

    // A coarse grid of colours, a little blurred by the sampling, so two pictures of one screen match.
    private static List<(int, int, int)> Signature(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var cells = new List<(int, int, int)>();
            for (var gy = 0; gy < 16; gy++)
            {
                for (var gx = 0; gx < 9; gx++)
                {
                    var colour = Raylib.GetImageColor(image, ((gx * 2) + 1) * image.Width / 18, ((gy * 2) + 1) * image.Height / 32);
                    cells.Add((colour.R / 32, colour.G / 32, colour.B / 32));
                }
            }

            return cells;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
