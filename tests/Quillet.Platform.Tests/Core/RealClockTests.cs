/*
 * Checks that a clock created stopped reads 0 until Start and that starting it again keeps the
 * time already counted.
 */
using Quillet.Platform.Timing;

namespace Quillet.Platform.Tests.Core;

public sealed class RealClockTests
{
    [Fact]
    public void A_clock_made_stopped_counts_from_its_start_and_a_second_start_does_not_restart_it()
    {
        var clock = new RealClock(running: false);
        Assert.Equal(0, clock.Now);

        clock.Start();
        // The one-minute limit only bounds a failing run.
        Assert.True(SpinWait.SpinUntil(() => clock.Now > 0, TimeSpan.FromMinutes(1)), "the started clock did not move");

        var before = clock.Now;
        clock.Start();
        Assert.True(clock.Now >= before, "a second start set the clock back");
    }
}
