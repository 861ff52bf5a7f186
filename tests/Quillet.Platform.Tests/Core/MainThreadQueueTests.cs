/*
 * Checks when work handed to the main thread runs, and how a headless world waits for background
 * work so that a test need not poll for it.
 */
using Quillet.Platform.Core;
using Quillet.Platform.Headless;

namespace Quillet.Platform.Tests.Core;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_by_work_waits_for_the_next_frame()
    {
        var world = HeadlessWorld.Create().World;
        var order = new List<string>();
        world.MainThread.Post(() =>
        {
            order.Add("first");
            world.MainThread.Post(() => order.Add("posted by first"));
        });

        // A step runs what was queued before it, so work that keeps posting more cannot hold up
        // the frame.
        world.Step();
        Assert.Equal(["first"], order);

        world.Step();
        Assert.Equal(["first", "posted by first"], order);
    }

    [Fact]
    public void A_settled_step_waits_for_work_under_way_so_its_result_arrives_in_the_next_frame()
    {
        var headless = HeadlessWorld.Create();
        using var gate = new ManualResetEventSlim();
        var operation = headless.World.RunInBackground(() =>
        {
            // The gate holds the worker back, so the checks before it opens do not depend on
            // thread timing.
            gate.Wait();
            return 42;
        });

        // Work that has not handed over keeps the queue unsettled, however many frames go by.
        headless.World.Step();
        // A zero timeout asks for the state without waiting.
        Assert.False(headless.World.MainThread.WaitUntilDelivered(TimeSpan.Zero));
        Assert.Equal(1, headless.World.MainThread.Expected);

        gate.Set();
        // Waits for the worker's handover before stepping, so the result can be read straight
        // away.
        headless.StepSettled();

        Assert.True(operation.IsDone);
        Assert.Equal(42, operation.Result);
        Assert.Equal(0, headless.World.MainThread.Expected);
    }
}
