/*
 * Holds work open inside an ExitGate with an event, so that each test decides when that work ends.
 * WorkUnderWay returns once the work is in the gate; the test then closes the gate, checks what
 * Close and TryRun report, and sets the event to let the work finish.
 */
using Quillet.Vision;

namespace Quillet.Vision.Tests;

public sealed class ExitGateTests
{
    [Fact]
    public async Task Closing_refuses_new_work_and_waits_for_the_work_under_way()
    {
        var gate = new ExitGate();
        using var release = new ManualResetEventSlim();
        var working = WorkUnderWay(gate, release);

        var closing = Task.Run(() => gate.Close(TimeSpan.FromMinutes(5)));
        // Close runs on another task, so the probe repeats until TryRun returns false; probes that
        // come before the closing just run their empty action.
        var refused = SpinWait.SpinUntil(() => !gate.TryRun(() => { }), TimeSpan.FromMinutes(5));
        // Read before the release, since the closing may complete at any moment after it.
        var closedWhileWorking = closing.IsCompleted;
        release.Set();

        Assert.True(refused, "new work still ran after the gate closed");
        Assert.False(closedWhileWorking);
        Assert.True(await closing);
        Assert.True(await working);
    }

    [Fact]
    public async Task Closing_goes_on_after_its_bound_when_the_work_under_way_does_not_end()
    {
        var gate = new ExitGate();
        using var release = new ManualResetEventSlim();
        var working = WorkUnderWay(gate, release);

        var ended = gate.Close(TimeSpan.Zero);
        release.Set();

        Assert.False(ended);
        Assert.True(await working);
    }

    /// <summary>Work that has entered the gate and holds it until released.</summary>
    private static Task<bool> WorkUnderWay(ExitGate gate, ManualResetEventSlim release)
    {
        using var started = new ManualResetEventSlim();
        var working = Task.Run(() => gate.TryRun(() =>
        {
            started.Set();
            release.Wait();
        }));
        // Without this wait a test could close the gate before the work had entered it, and the
        // work would be refused.
        started.Wait();
        return working;
    }
}
