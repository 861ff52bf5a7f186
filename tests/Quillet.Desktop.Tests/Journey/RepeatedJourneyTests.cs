using System.Globalization;
using System.Text.RegularExpressions;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;

namespace Quillet.Desktop.Tests.Journey;

/// <summary>
/// A whole reader journey, headless, run twice: every background read, download and ad event hands over before
/// the next frame, so both runs show the same screens, log the same lines and place the model the same, frame by frame.
/// </summary>
[Collection(ApplicationStateCollection.Name)]
public sealed partial class RepeatedJourneyTests
{
    private const string OpenHoldNextBack = """
        wait 1
        expect-screen StartScreen
        tap StartButton
        wait 1
        tap CentreCover
        wait-for-book 1
        tap CloseWarning
        page book1-1-tree
        wait 5
        expect-model tree
        drag 300 600 500 600 0.3
        wait 1
        tap NextModel
        wait 1
        expect-model sun
        page none
        tap BackButton
        wait 3
        expect-screen BookSelection
        """;

    [Fact]
    public void The_same_journey_run_twice_gives_the_same_frames_log_and_poses()
    {
        var first = Run();
        var second = Run();

        Assert.True(first.Count > 60 * 10, $"the journey ran {first.Count} frames");
        Assert.Contains(first, f => f.Model != null && f.Lines.Contains("Clipname + sun-en.ogg"));
        for (var i = 0; i < Math.Min(first.Count, second.Count); i++)
        {
            Assert.True(first[i] == second[i], $"frame {i} differs:\n  first:  {first[i]}\n  second: {second[i]}");
        }

        Assert.Equal(first.Count, second.Count);
    }

    private static List<Frame> Run()
    {
        using var log = LogCapture.Begin();
        using var reader = new HeadlessReader(settled: true);
        var recorder = new FrameRecorder(reader, log);
        reader.World.AddService(recorder);
        Assert.Null(reader.Walk(OpenHoldNextBack));
        return recorder.Frames;
    }

    /// <summary>One frame as both runs must see it: its time, screen, the model's and its page's place, the lines logged since the frame before.</summary>
    private sealed record Frame(long Number, double Time, string Screen, string? Model, string Lines)
    {
        public bool Equals(Frame? other) => other is not null && (Number, Time, Screen, Model, Lines) == (other.Number, other.Time, other.Screen, other.Model, other.Lines);

        public override int GetHashCode() => HashCode.Combine(Number, Time, Screen, Model, Lines);
    }

    [GeneratedRegex(@" in [0-9.]+ s \([0-9]+ fps\)")]
    private static partial Regex RealSpeed();

    private sealed class FrameRecorder(HeadlessReader reader, LogCapture log) : IFrameSystem
    {
        private int linesSeen;

        public FramePhase Phase => FramePhase.Late;

        public List<Frame> Frames { get; } = [];

        public void Step(World world)
        {
            // Work started this frame (an ad event, a read) logs on its own thread and may still be running: wait
            // for it, so its lines fall in this frame on every run, however fast that thread is.
            Assert.True(world.MainThread.WaitUntilDelivered(HeadlessWorld.SettleLimit), "work under way did not hand over");
            var lines = log.Lines;
            // Within a frame only which lines came counts, not the order threads logged them in.
            var fresh = lines.Skip(linesSeen).Select(l => Plain(l.Text)).Order(StringComparer.Ordinal);
            linesSeen = lines.Count;
            var books = reader.Scene.Game.Books;
            var model = books._ModelParent is { } parent ? $"{reader.ShownModel} {Place(parent)} {string.Join(' ', parent.Children.Select(Place))}" : null;
            Frames.Add(new Frame(world.FrameCount, world.Time, reader.CurrentScreen, model, string.Join(" | ", fresh)));
        }

        private static string Place(SceneNode node)
        {
            var m = node.LocalToWorld;
            return string.Join(',', new[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43 }
                .Select(v => v.ToString("R", CultureInfo.InvariantCulture)));
        }

        // Each run has its own folder and server port, and the runner's last line tells how fast the machine went.
        private string Plain(string line) => RealSpeed().Replace(line, string.Empty)
            .Replace(Path.GetDirectoryName(reader.HostedFolder)!, "<folder>", StringComparison.Ordinal)
            .Replace(reader.Server.Address.TrimEnd('/'), "<server>", StringComparison.Ordinal);
    }
}
