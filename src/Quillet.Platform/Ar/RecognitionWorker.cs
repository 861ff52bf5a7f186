using Quillet.Platform.Camera;

namespace Quillet.Platform.Ar;

/// <summary>
/// Runs a recogniser on one picture at a time on the thread pool, and hands back what it saw. It is reused for
/// every picture, so handing one over allocates nothing on the main thread. A result left behind by a stopped
/// tracker is dropped, however late it arrives.
/// </summary>
internal sealed class RecognitionWorker : IThreadPoolWorkItem
{
    private const int Idle = 0;
    private const int Running = 1;
    private const int Abandoned = 2;
    private const int Done = 3;

    private int state;
    private IImageRecogniser? recogniser;
    private CameraFrame? picture;
    private IReadOnlyList<PageSighting>? sightings;
    private Exception? fault;

    /// <summary>True when nothing is being recognised and no result waits to be taken.</summary>
    public bool IsIdle => Volatile.Read(ref state) == Idle;

    /// <summary>Recognises a picture on the pool, taking over the caller's hold on it; only while idle.</summary>
    public void Start(IImageRecogniser reader, CameraFrame frame)
    {
        if (!IsIdle)
        {
            throw new InvalidOperationException("A recognition is still under way.");
        }

        recogniser = reader;
        picture = frame;
        Volatile.Write(ref state, Running);
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>What the last picture showed, once it is done; each result is taken once.</summary>
    public bool TryTake(out IReadOnlyList<PageSighting> seen, out Exception? failure)
    {
        if (Volatile.Read(ref state) != Done)
        {
            seen = [];
            failure = null;
            return false;
        }

        seen = sightings ?? [];
        failure = fault;
        sightings = null;
        fault = null;
        Volatile.Write(ref state, Idle);
        return true;
    }

    /// <summary>Drops the result of the picture under way or waiting; the worker is idle again once that picture is read.</summary>
    public void Abandon()
    {
        if (Interlocked.CompareExchange(ref state, Abandoned, Running) != Running && Interlocked.CompareExchange(ref state, Idle, Done) == Done)
        {
            sightings = null;
            fault = null;
        }
    }

    public void Execute()
    {
        try
        {
            sightings = recogniser!.Process(picture);
        }
        catch (Exception e)
        {
            fault = e;
        }
        finally
        {
            picture!.Release();
            picture = null;
        }

        if (Interlocked.CompareExchange(ref state, Done, Running) == Abandoned)
        {
            sightings = null;
            fault = null;
            Volatile.Write(ref state, Idle);
        }
    }
}
