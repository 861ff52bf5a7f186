/*
 * Runs a one-step expect-log script twice: once with the line logged by the test's own flow, once
 * by a foreign thread. The runner must exist before the line is logged, as it is the runner that
 * gathers the lines of its run. Stepping the world then carries out the step, and Failure is null
 * or the full message.
 */
using System.Numerics;
using Quillet.Desktop.Journey;
using Quillet.Desktop.Window;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;

namespace Quillet.Desktop.Tests.Journey;

/// <summary>A script's log steps read the lines of the run it drives, not those of another run in the same process.</summary>
public sealed class JourneyLogTests
{
    private const string Line = "a line of this run";

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "line 1: no log line so far contains \"a line of this run\" (expect-log a line of this run)")]
    public void Expect_log_holds_on_a_line_of_its_own_run_only(bool ownRun, string? failure)
    {
        var headless = HeadlessWorld.Create();
        var runner = new JourneyRunner(JourneyScript.Parse($"expect-log {Line}"), headless.Input, new Keys(), new Stage(), null, quitsWhenDone: false);
        headless.World.AddService(runner);
        if (ownRun)
        {
            Log.Info(Line);
        }
        else
        {
            // A thread that carries nothing of this run, as another test's would.
            var elsewhere = new Thread(() => Log.Info(Line));
            // UnsafeStart does not pass the execution context on, whereas Start would let the
            // thread inherit this run's. Join makes sure the line is written before the script
            // looks for it.
            elsewhere.UnsafeStart();
            elsewhere.Join();
        }

        Assert.True(headless.World.StepUntil(() => runner.Finished, 10));
        Assert.Equal(failure, runner.Failure);
        runner.Dispose();
    }

    /// <summary>
    /// Fixed answers suffice, because an expect-log step depends on the log and not on the stage.
    /// </summary>
    private sealed class Stage : IJourneyStage
    {
        public IReadOnlyList<string> PageNames => [];

        public string CurrentScreen => "StartScreen";

        public string ShownModel => "none";

        public int OpenBook => 0;

        public Vector2 ModelCentre => Vector2.Zero;

        public bool? ScreenshotSaved => true;

        public void Film(string? pageName)
        {
        }

        public void Screenshot(string path)
        {
        }

        public string? WriteMemoryReport(string path) => null;
    }
}
