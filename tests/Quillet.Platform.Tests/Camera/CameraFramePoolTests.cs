/*
 * Checks that a pooled camera picture is handed out again only once nobody holds it. Frames go
 * from CameraFramePool to NewestFrame, which keeps the last one published and lets go of the one
 * it replaces, and from there to readers, who must release what they take. Publishing passes on
 * the renter's hold, so the tests never release a published frame themselves.
 */
using Quillet.Platform.Camera;

namespace Quillet.Platform.Tests.Camera;

public class CameraFramePoolTests
{
    [Fact]
    public void A_picture_someone_holds_is_never_refilled_and_a_released_one_is()
    {
        var pool = new CameraFramePool(4, 2, 3);
        var newest = new NewestFrame();
        var first = pool.Rent(1, 1 / 30.0)!;
        newest.Publish(first);
        var shown = newest.Take()!;
        var second = pool.Rent(2, 2 / 30.0)!;
        newest.Publish(second);
        var third = pool.Rent(3, 3 / 30.0)!;
        newest.Publish(third);

        // The first is held by its reader and the third is the newest; the second, replaced, is free again.
        Assert.Same(second, pool.Rent(4, 4 / 30.0));
        Assert.Equal((4, 4 / 30.0), (second.Sequence, second.CaptureSeconds));
        Assert.Equal((1, 1 / 30.0), (shown.Sequence, shown.CaptureSeconds));
        Assert.Equal(CameraFramePool.FirstBuffers, pool.Buffers);

        // Frees the first, and publishing the second again pushes out the third, so the next two
        // rents return those two; the sort accepts them in either order.
        shown.Release();
        newest.Publish(second);
        Assert.Equal([first, third], new[] { pool.Rent(5, 5 / 30.0), pool.Rent(6, 6 / 30.0) }.OrderBy(f => f == first ? 0 : 1));
        Assert.Equal(CameraFramePool.FirstBuffers, pool.Buffers);
    }

    [Fact]
    public void Readers_that_hold_more_grow_the_pool_to_its_limit_and_then_pictures_are_skipped()
    {
        var pool = new CameraFramePool(4, 2, 1);
        var held = Enumerable.Range(1, CameraFramePool.MaxBuffers).Select(n => pool.Rent(n, n / 30.0)).ToList();

        Assert.All(held, Assert.NotNull);
        Assert.Null(pool.Rent(99, 99 / 30.0));
        // Each buffer takes 4 × 2 pixels × 1 channel = 8 bytes.
        Assert.Equal(CameraFramePool.MaxBuffers * 4L * 2, pool.Bytes);
        held[0]!.Release();
        Assert.Same(held[0], pool.Rent(100, 100 / 30.0));
    }

    [Fact]
    public void Releasing_more_than_was_held_is_a_fault()
    {
        var frame = new CameraFramePool(2, 2, 1).Rent(1, 0)!;
        frame.Release();

        Assert.Throws<InvalidOperationException>(frame.Release);
    }
}
