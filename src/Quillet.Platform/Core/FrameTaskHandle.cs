using Quillet.Platform.Logging;

namespace Quillet.Platform.Core;

/// <summary>
/// A running frame task. It belongs to the behaviour it was started on; stopping it abandons the
/// routine where it waits and disposes it, so its <c>finally</c> blocks run. Another task can wait for it.
/// </summary>
public sealed class FrameTaskHandle : FrameWait
{
    private FrameTask? routine;
    private FrameWait? waitingFor;
    private long waitFrame;
    private double resumeTime;
    private bool stepping;
    private bool stopRequested;

    internal FrameTaskHandle(Behaviour owner, FrameTask routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    public Behaviour Owner { get; }

    public bool IsRunning => routine != null;

    /// <summary>True once the routine has run to its end, failed, or been stopped.</summary>
    public bool IsFinished => routine == null;

    public void Stop() => Owner.StopTask(this);

    internal override bool IsOver(Core.World world, double resumeTime) => IsFinished;

    /// <summary>Runs the routine up to its next wait; false once it has finished.</summary>
    internal bool Step(Core.World world)
    {
        if (routine == null)
        {
            return false;
        }

        bool more;
        stepping = true;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Frame task of {Owner.GetType().Name} on '{Owner.Node.Name}' failed: {e.Message}", e);
            more = false;
        }
        finally
        {
            stepping = false;
        }

        if (!more || stopRequested)
        {
            Abandon();
            return false;
        }

        waitingFor = routine.Current ?? Wait.NextFrame;
        waitFrame = world.FrameCount;
        resumeTime = waitingFor.BeginAt(world.Time);
        return true;
    }

    internal bool IsReady(Core.World world) =>
        routine != null && world.FrameCount > waitFrame && waitingFor!.IsOver(world, resumeTime);

    internal void Abandon()
    {
        if (stepping)
        {
            // A routine cannot be disposed from inside its own step; finish it when the step returns.
            stopRequested = true;
            return;
        }

        var finished = routine;
        routine = null;
        waitingFor = null;
        if (finished == null)
        {
            return;
        }

        try
        {
            finished.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"Frame task of {Owner.GetType().Name} failed while stopping: {e.Message}", e);
        }

        Owner.Forget(this);
    }
}
