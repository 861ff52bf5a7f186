
namespace Quillet.Platform.Core;

/// <summary>Steps the world's frame tasks once per frame, in the order they were started.</summary>
internal sealed class FrameTaskScheduler
{
    private readonly List<FrameTaskHandle> running = [];
    private FrameTaskHandle[] snapshot = new FrameTaskHandle[64];

    public int Count => running.Count;

    public void Add(FrameTaskHandle handle) => running.Add(handle);

    public void Step(World world)
    {
        var count = running.Count;
        if (snapshot.Length < count)
        {
            snapshot = new FrameTaskHandle[Math.Max(count, snapshot.Length * 2)];
        }

        // Tasks started while stepping wait for the next frame; the snapshot keeps them out of this one.
        running.CopyTo(snapshot);
        for (var i = 0; i < count; i++)
        {
            var handle = snapshot[i];
            snapshot[i] = null!;
            if (handle.IsReady(world))
            {
                handle.Step(world);
            }
        }

        running.RemoveAll(static h => h.IsFinished);
    }
}
