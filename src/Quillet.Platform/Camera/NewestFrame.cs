namespace Quillet.Platform.Camera;

/// <summary>
/// Hands a camera thread's newest picture to its readers: publishing replaces the one before and lets go of the
/// camera's hold on it; taking holds the newest for the taker. The two meet under a lock, so a picture is never
/// refilled between being found and being held.
/// </summary>
public sealed class NewestFrame
{
    private readonly Lock gate = new();
    private CameraFrame? newest;

    /// <summary>Makes a picture the newest, taking over the caller's hold on it.</summary>
    public void Publish(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        CameraFrame? before;
        lock (gate)
        {
            before = newest;
            newest = frame;
        }

        before?.Release();
    }

    /// <summary>The newest picture, held for the caller, or null before the first.</summary>
    public CameraFrame? Take()
    {
        lock (gate)
        {
            return newest?.Hold();
        }
    }
}
