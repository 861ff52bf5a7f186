/*
 * Pins down when a frame task runs, what it can wait for and what ends it. Tests start one of the
 * iterator methods at the bottom on a behaviour, step the world and compare the steps list, where
 * those iterators that record progress add a word at the points they reach. Code before the first
 * yield runs inside StartTask; code after a yield runs in a later Step, once the yielded wait is
 * over.
 */
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Tests.Core;
using Quillet.Testing;

namespace Quillet.Platform.Tests.Core;

public sealed class FrameTaskTests
{
    private readonly World world = HeadlessWorld.Create().World;
    private readonly List<string> steps = [];
    private readonly SceneNode root;
    private readonly ActionBehaviour owner;

    public FrameTaskTests()
    {
        root = new SceneNode("root");
        owner = root.AddComponent<ActionBehaviour>();
        world.Load(root);
    }

    [Fact]
    public void The_first_step_runs_inside_the_starting_call_and_the_next_one_frame_later()
    {
        owner.StartTask(TwoSteps());
        Assert.Equal(["first"], steps);

        world.Step();
        Assert.Equal(["first", "second"], steps);
        // The iterator ran off its end in the same Step that added "second", and it stops counting
        // as running without a further frame.
        Assert.Equal(0, world.RunningTaskCount);
    }

    [Fact]
    public void A_condition_is_tested_once_per_frame_starting_with_the_next_frame()
    {
        var tests = 0;
        var open = false;
        owner.StartTask(WaitFor(() =>
        {
            tests++;
            return open;
        }));
        // The task has already reached its Wait.Until, but StartTask does not evaluate the
        // condition.
        Assert.Equal(0, tests);

        world.Step();
        world.Step();
        Assert.Equal(2, tests);

        open = true;
        // Two closed frames gave two tests. This third one returns true, and "through" is added in
        // the same frame.
        world.Step();
        Assert.Equal(3, tests);
        Assert.Equal(["waiting", "through"], steps);
    }

    /// <summary>
    /// The rows rest on a step of 1/60 s: 30 frames make 0.5 s, while 29 make only about 0.483 s.
    /// </summary>
    [Theory]
    [InlineData(0.5, 29, false)]
    [InlineData(0.5, 30, true)]
    [InlineData(1.0, 60, true)]
    public void A_seconds_wait_resumes_in_the_first_frame_past_its_time(double seconds, int frames, bool resumed)
    {
        owner.StartTask(Sleep(seconds));
        for (var i = 0; i < frames; i++)
        {
            world.Step();
        }

        Assert.Equal(resumed, steps.Contains("awake"));
    }

    [Fact]
    public void A_task_waits_for_an_operation_completed_on_another_thread()
    {
        var operation = world.RunInBackground(() => 42);
        var seen = 0;
        owner.StartTask(Await(operation, r => seen = r));

        // The worker runs in real time while the manual clock does not.
        RealTime.StepUntil(world, () => seen != 0);

        // seen starts at 0 and changes only when the task resumes, so this also fails if the
        // operation never completed.
        Assert.Equal(42, seen);
    }

    [Fact]
    public void Stopping_a_task_abandons_it_where_it_waits_and_runs_its_finally_block()
    {
        var handle = owner.StartTask(Guarded());
        world.Step();

        handle.Stop();
        world.Step();

        // "released" can come only from the finally block, and the missing "never" shows that the
        // code after the wait was skipped.
        Assert.Equal(["guarded", "released"], steps);
        Assert.True(handle.IsFinished);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Losing_the_owner_stops_its_tasks_and_runs_their_finally_blocks(string how)
    {
        var handle = owner.StartTask(Guarded());
        // Deactivation ends the tasks inside SetActive, so no frame is stepped. Destruction takes
        // effect at the end of a frame and needs a Step.
        if (how == "deactivate")
        {
            root.SetActive(false);
        }
        else
        {
            root.Destroy();
            world.Step();
        }

        Assert.True(handle.IsFinished);
        Assert.Equal(["guarded", "released"], steps);
    }

    [Fact]
    public void Disabling_the_owner_without_deactivating_its_node_keeps_its_tasks()
    {
        var handle = owner.StartTask(Guarded());
        // Tasks follow the active state of the node, not the Enabled flag of the behaviour.
        owner.Enabled = false;
        world.Step();

        Assert.True(handle.IsRunning);
    }

    [Fact]
    public void A_task_started_by_a_task_belongs_to_the_behaviour_it_was_started_on()
    {
        var other = root.AddChild("other").AddComponent<ActionBehaviour>();
        FrameTaskHandle? inner = null;
        // Starter calls its delegate before its first yield, so inner is set by the time StartTask
        // returns. Starter then keeps waiting, which gives StopAllTasks a running task on owner to
        // stop.
        owner.StartTask(Starter(() => inner = other.StartTask(Guarded())));

        Assert.Same(other, inner!.Owner);
        owner.StopAllTasks();
        Assert.True(inner.IsRunning);

        // Only the child node is deactivated, so it is the loss of inner's own owner that ends it.
        other.Node.SetActive(false);
        Assert.True(inner.IsFinished);
    }

    [Fact]
    public void A_task_can_wait_for_another_task_and_can_stop_itself()
    {
        // Declared ahead of the call because the lambda needs the handle that StartTask has yet to
        // return. The lambda runs only after the wait for child, when self is assigned.
        FrameTaskHandle? self = null;
        var child = owner.StartTask(TwoSteps());
        self = owner.StartTask(WaitForTask(child, () => self!.Stop()));

        world.Step();
        world.Step();

        Assert.Equal(["first", "second", "child done"], steps);
        Assert.True(self.IsFinished);
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_ended()
    {
        using var log = Logging.LogCapture.Begin();
        var handle = owner.StartTask(Throws());
        // Throws yields once first, so the exception arises inside Step, which must log it and
        // return normally.
        world.Step();

        Assert.True(handle.IsFinished);
        Assert.Contains(log.Errors, e => e.Contains("bad step", StringComparison.Ordinal));
    }

    private FrameTask TwoSteps()
    {
        steps.Add("first");
        yield return Wait.NextFrame;
        steps.Add("second");
    }

    private FrameTask WaitFor(Func<bool> condition)
    {
        steps.Add("waiting");
        yield return Wait.Until(condition);
        steps.Add("through");
    }

    private FrameTask Sleep(double seconds)
    {
        yield return Wait.Seconds(seconds);
        steps.Add("awake");
    }

    private static FrameTask Await(AsyncOperation<int> operation, Action<int> take)
    {
        yield return operation;
        take(operation.Result);
    }

    /// <summary>
    /// The condition is never true, so this task waits until something stops it, and its two
    /// recorded words tell how it ended.
    /// </summary>
    private FrameTask Guarded()
    {
        try
        {
            steps.Add("guarded");
            yield return Wait.Until(() => false);
            steps.Add("never");
        }
        finally
        {
            steps.Add("released");
        }
    }

    private static FrameTask Starter(Action start)
    {
        start();
        yield return Wait.Until(() => false);
    }

    private FrameTask WaitForTask(FrameTaskHandle other, Action stopSelf)
    {
        yield return other;
        steps.Add("child done");
        stopSelf();
        // Stop is called from inside the running iterator, whose body carries on to this yield.
        // The stopped task must not be resumed after it.
        yield return Wait.NextFrame;
        steps.Add("after stopping itself");
    }

    private static FrameTask Throws()
    {
        yield return Wait.NextFrame;
        throw new InvalidOperationException("bad step");
    }
}
