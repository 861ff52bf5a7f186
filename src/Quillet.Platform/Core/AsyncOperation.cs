
namespace Quillet.Platform.Core;

/// <summary>
/// Work that finishes later, usually on another thread. Its state changes only on the main thread,
/// so a frame task can wait for it and then read it without locks.
/// </summary>
public abstract class AsyncOperation : FrameWait
{
    public abstract bool IsDone { get; }

    /// <summary>Fraction done, 0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    internal override bool IsOver(World world, double resumeTime) => IsDone;
}

/// <summary>An operation that ends with a result or an error, completed on the main thread.</summary>
public class AsyncOperation<T> : AsyncOperation
{
    private bool done;

    public override bool IsDone => done;

    public T? Result { get; private set; }

    /// <summary>Why the work failed, or null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    /// <summary>The fault behind <see cref="Error"/> when the work threw, kept for its stack.</summary>
    public Exception? Exception { get; private set; }

    public void Complete(T result)
    {
        Result = result;
        done = true;
    }

    public void Fail(string error, Exception? exception = null)
    {
        Error = error;
        Exception = exception;
        done = true;
    }
}
