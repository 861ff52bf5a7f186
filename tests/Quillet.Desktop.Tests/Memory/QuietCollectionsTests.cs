/*
 * Steps a headless world by hand to check when QuietCollections collects: not while start-up work
 * is still expected, once when that work has handed over, and once more when the delay after
 * leaving a book has run out.
 */
using Quillet.Desktop.Memory;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;

namespace Quillet.Desktop.Tests.Memory;

public sealed class QuietCollectionsTests
{
    [Fact]
    public void Memory_is_collected_once_start_up_has_handed_over_and_again_after_a_book_is_left()
    {
        var world = HeadlessWorld.Create().World;
        var quiet = new QuietCollections();
        world.AddService(quiet);
        var startUp = world.MainThread.Expect();

        // Start-up is still held open here, so passing the delay alone must not bring a
        // collection.
        StepUntil(world, QuietCollections.Delay + 1);
        Assert.Equal(0, quiet.Collections);

        startUp.Dispose();
        world.Step();
        Assert.Equal(1, quiet.Collections);

        StepUntil(world, world.Time + 10);
        quiet.BookLeft(world);
        // Stops half a second short of the delay; the next second of steps crosses it, which pins
        // the collection between the two checks.
        StepUntil(world, world.Time + QuietCollections.Delay - 0.5);
        Assert.Equal(1, quiet.Collections);

        StepUntil(world, world.Time + 1);
        Assert.Equal(2, quiet.Collections);
        world.Unload();
    }

    private static void StepUntil(World world, double time)
    {
        while (world.Time < time)
        {
            world.Step();
        }
    }
}
