namespace Quillet.Platform.Timing;

/// <summary>A clock that moves by a fixed interval per frame, so tests never sleep.</summary>
public sealed class ManualClock(double frameInterval = ManualClock.DefaultFrameInterval) : IClock
{
    public const double DefaultFrameInterval = 1.0 / 60;

    private long frames;

    public double FrameInterval { get; } = frameInterval > 0
        ? frameInterval
        : throw new ArgumentOutOfRangeException(nameof(frameInterval), "A frame must take some time.");

    /// <summary>The time of the frame last moved to: between frames, application time stands still.</summary>
    public double Now => Interlocked.Read(ref frames) * FrameInterval;

    // Counting frames instead of summing intervals keeps the time free of drift.
    public double NextFrame() => Interlocked.Increment(ref frames) * FrameInterval;
}
