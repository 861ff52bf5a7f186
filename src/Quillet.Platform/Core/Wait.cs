
namespace Quillet.Platform.Core;

/// <summary>The waits a frame task can yield.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static FrameWait NextFrame { get; } = new NextFrameWait();

    /// <summary>Resume in the first frame at least this many seconds after the yield.</summary>
    public static FrameWait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Resume in the first frame in which the condition holds; it is tested once per frame.</summary>
    public static FrameWait Until(Func<bool> condition) => new UntilWait(condition);

    private sealed class NextFrameWait : FrameWait
    {
        internal override bool IsOver(World world, double resumeTime) => true;
    }

    private sealed class SecondsWait(double seconds) : FrameWait
    {
        // Frame times are sums of binary fractions; a nanosecond of slack keeps 30 frames of 1/60 s equal to 0.5 s.
        private const double Slack = 1e-9;

        internal override double BeginAt(double now) => now + seconds;

        internal override bool IsOver(World world, double resumeTime) => world.Time + Slack >= resumeTime;
    }

    private sealed class UntilWait(Func<bool> condition) : FrameWait
    {
        internal override bool IsOver(World world, double resumeTime) => condition();
    }
}
