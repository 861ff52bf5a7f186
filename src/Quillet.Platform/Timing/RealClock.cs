using System.Diagnostics;

namespace Quillet.Platform.Timing;

/// <summary>Wall-clock time for the desktop host.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;

    public double NextFrame() => Now;
}
