
namespace Quillet.Platform.Core;

/// <summary>
/// What a frame task waits for. A wait is first tested in the frame after the one in which the task
/// yielded it, then once per frame until it is over.
/// </summary>
public abstract class FrameWait
{
    /// <summary>Called when a task yields this wait; returns the time the task may resume at, if the wait has one.</summary>
    internal virtual double BeginAt(double now) => now;

    internal abstract bool IsOver(World world, double resumeTime);
}
