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

        world.Step();
        Assert.Equal(["first"], order);

        world.Step();
        Assert.Equal(["first", "posted by first"], order);
    }
}
