using System.Diagnostics;

namespace Quillet.Platform.Timing;

/// <summary>Wall-clock time for the desktop host.</summary>
public sealed class RealClock : IClock
{
    private const long NotStarted = long.MinValue;

    private long started = NotStarted;

    /// <param name="running">False for a clock that reads 0 until <see cref="Start"/>.</param>
    public RealClock(bool running = true)
    {
        if (running)
        {
            Start();
        }
    }

    public double Now => Interlocked.Read(ref started) is var from and not NotStarted ? Stopwatch.GetElapsedTime(from).TotalSeconds : 0;

    /// <summary>Starts a clock made stopped, from any thread; a clock already running goes on.</summary>
    public void Start() => Interlocked.CompareExchange(ref started, Stopwatch.GetTimestamp(), NotStarted);

    public double NextFrame() => Now;
}
