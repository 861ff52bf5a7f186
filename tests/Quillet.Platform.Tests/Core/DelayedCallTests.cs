/*
 * Checks that a behaviour's method can be scheduled by name with a delay in seconds, using a
 * headless world whose clock moves when a test advances it. xUnit builds a new instance for each
 * test, so each one gets its own world with a Retrier already loaded. Tests call CallLater,
 * advance the world and read Pings.
 */
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Tests.Core;

public sealed class DelayedCallTests
{
    private readonly World world = HeadlessWorld.Create().World;
    private readonly Retrier retrier;

    public DelayedCallTests() => retrier = world.Load(new SceneNode("root")).AddComponent<Retrier>();

    [Fact]
    public void An_operation_is_called_by_name_once_its_delay_has_passed()
    {
        retrier.CallLater(nameof(Retrier.Ping), 1.0);
        world.Advance(0.9);
        Assert.Equal(0, retrier.Pings);

        // The total is now 0.9 + 0.2 = 1.1 s, past the 1.0 s delay.
        world.Advance(0.2);
        Assert.Equal(1, retrier.Pings);
        Assert.False(retrier.IsCallPending(nameof(Retrier.Ping)));
    }

    [Fact]
    public void Calls_scheduled_from_another_thread_arrive_on_the_main_thread()
    {
        Thread? seenOn = null;
        retrier.OnPing = () => seenOn = Thread.CurrentThread;
        var worker = new Thread(() => retrier.CallLater(nameof(Retrier.Ping), 0.1));
        worker.Start();
        // Joining ensures the call is scheduled before the world advances on this thread.
        worker.Join();

        world.Advance(0.5);

        Assert.Same(Thread.CurrentThread, seenOn);
    }

    [Fact]
    public void A_name_with_no_operation_is_an_error_line_not_an_exception()
    {
        using var log = LogCapture.Begin();
        retrier.CallLater("NoSuchOperation", 0.1);

        // The world has not advanced since CallLater, so the error line comes from scheduling, not
        // from the delay running out.
        Assert.Contains(log.Errors, e => e.Contains("NoSuchOperation", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_behaviour_is_not_called()
    {
        retrier.CallLater(nameof(Retrier.Ping), 0.5);
        retrier.Node.Destroy();
        world.Advance(1);

        Assert.Equal(0, retrier.Pings);
    }

    private sealed class Retrier : Behaviour
    {
        public int Pings { get; private set; }

        public Action? OnPing { get; set; }

        public void Ping()
        {
            Pings++;
            OnPing?.Invoke();
        }
    }
}
