/*
 * Runs the built executable with a home folder inside a temporary folder and judges its exit code
 * and output. Tests first have targets generate write pages into Pages, which the command under
 * test then reads. Pictures drawn here with OpenCV go among those pages or beside them. xUnit
 * creates an instance for each test, so no folder is shared between tests, and Dispose deletes it
 * afterwards.
 */
using System.Text.Json;
using OpenCvSharp;
using Quillet.Desktop.Tests.Support;
using Quillet.Vision;
using Quillet.Vision.Evaluation;

namespace Quillet.Desktop.Tests.Vision;

/// <summary>The vision commands, run as the built executable on pages it generates itself.</summary>
public sealed class VisionCommandTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("quillet-cli").FullName;

    private string Pages => Path.Combine(work, "pages");

    [Fact]
    public async Task Detect_prints_one_json_line_per_picture_with_the_page_and_its_corners_or_null()
    {
        await Run("targets", "generate", Pages, "--count", "3");
        using var page = Cv2.ImRead(Path.Combine(Pages, "page02.jpg"));
        var camera = new CameraModel(640, 480);
        // The same placement draws the picture and later gives the expected corners, so the two
        // cannot drift apart.
        var placement = PagePlacement.Create(25, 40, 15, new Vec3d(0.01, 0, 0.5));
        using var renderer = new SceneRenderer(camera);
        using (var frame = renderer.Render([(page, 0.2, placement)], new FrameEffects(Noise: 3, JpegQuality: 85), 1))
        {
            Cv2.ImWrite(Path.Combine(work, "seen.png"), frame);
        }

        // A frame with no page in it supplies the case that must be reported as null.
        using (var desk = renderer.Render([], new FrameEffects(Noise: 3), 2))
        {
            Cv2.ImWrite(Path.Combine(work, "desk.png"), desk);
        }

        var (status, output) = await Run("detect", "--targets", Pages, Path.Combine(work, "seen.png"), Path.Combine(work, "desk.png"));

        Assert.Equal(0, status);
        // The lines are matched to the pictures by argument order: seen.png first, desk.png
        // second.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("page02", lines[0].GetProperty("target").GetString());
        // Maps the corners of a 480 by 360 page, clockwise from the top left, into the frame. The
        // 0.2 must equal the value given to Render, or the expected corners belong to another page
        // size.
        Point2f[] truth = placement.PageToFrame(camera, 480, 360, 0.2).Map([new(0, 0), new(480, 0), new(480, 360), new(0, 360)]);
        var corners = lines[0].GetProperty("corners").EnumerateArray().Select(c => new Point2f(c[0].GetSingle(), c[1].GetSingle())).ToArray();
        Assert.True(DetectionEvaluation.CornerError(truth, corners) < 3);
        Assert.True(lines[0].GetProperty("ms").GetDouble() > 0);
        Assert.Equal(JsonValueKind.Null, lines[1].GetProperty("target").ValueKind);
        Assert.Equal(JsonValueKind.Null, lines[1].GetProperty("corners").ValueKind);
    }

    [Fact]
    public async Task Targets_check_passes_rich_pages_and_fails_a_plain_one_with_exit_code_1()
    {
        await Run("targets", "generate", Pages, "--count", "2");
        // Mat takes rows before columns, so this is 480 wide and 360 high. One flat colour offers
        // no features, hence the 0 in the plain row below.
        using (var plain = new Mat(360, 480, MatType.CV_8UC3, new Scalar(210, 200, 190)))
        {
            Cv2.ImWrite(Path.Combine(Pages, "plain.png"), plain);
        }

        var (status, output) = await Run("targets", "check", Pages);

        // One failing page among three is enough for exit code 1.
        Assert.Equal(1, status);
        Assert.Matches(@"page01\s+\d+.*pass", output);
        Assert.Matches(@"plain\s+0 .*FAIL", output);
        Assert.Contains("2 of 3 pages pass.", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Track_eval_reports_every_figure()
    {
        await Run("targets", "generate", Pages, "--count", "4");

        // Held-up sequences are measured by their own tests; here they would take most of a minute.
        var (status, output) = await Run("track-eval", "--targets", Pages, "--photos", Pages, "--frames", "12", "--sequences", "1", "--held", "0");

        Assert.Equal(0, status);
        // The wording depends on the arguments: "4 photographs" holds because --photos names the
        // folder with the four generated pages, so changing --count changes this text too.
        foreach (var figure in new[] { "detection at 1280x720", "detection of 4 photographs at 640x480", "pages in one layout at 1280x720", "pages of no book found", "without telling pages apart", "curled pages at 1280x720", "2-5 ", "30-95", "recall at 5 px", "recall at 15 px", "wrong page", "false positives", "median corner error", "time per frame", "found latency", "lost latency", "jitter", "tracking step", "at the edge" })
        {
            Assert.Contains(figure, output, StringComparison.Ordinal);
        }
    }

    public void Dispose() => Directory.Delete(work, true);

    private async Task<(int Status, string Output)> Run(params string[] arguments)
    {
        // The feature cache goes under the test's folder, not the user's.
        var result = await QuilletProcess.RunAsync(Path.Combine(work, "home"), arguments);
        // Checked on each run, so a crash also shows up in the generate calls, whose status the
        // tests ignore.
        Assert.DoesNotContain("Exception", result.Error, StringComparison.Ordinal);
        return (result.ExitCode, result.Output);
    }
}
