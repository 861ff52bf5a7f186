using System.Numerics;
using Quillet.Platform.Camera;

namespace Quillet.Desktop.Ar;

/// <summary>
/// Measures the room's light off the main thread, one picture at a time: the main thread hands it
/// a picture when it is idle and takes the measure once it is done. Pictures are never changed
/// once made, so the worker reads the one it was handed without a copy of its own.
/// </summary>
internal sealed class RoomLightWorker : IThreadPoolWorkItem
{
    private CameraFrame? frame;
    private Vector3 measure;
    private volatile bool busy;
    private volatile bool done;

    /// <summary>Starts measuring a picture, unless a measure is under way or waiting to be taken.</summary>
    public bool TryStart(CameraFrame picture)
    {
        if (busy || done)
        {
            return false;
        }

        frame = picture;
        busy = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    /// <summary>The measure of the picture handed over, once it is done; each is taken once.</summary>
    public bool TryTake(out Vector3 colour)
    {
        colour = measure;
        if (!done)
        {
            return false;
        }

        done = false;
        return true;
    }

    public void Execute()
    {
        measure = RoomLight.Measure(frame!);
        frame = null;
        done = true;
        busy = false;
    }
}
