namespace Quillet.Platform.Timing;

/// <summary>A clock that moves by a fixed interval per frame, so tests never sleep.</summary>
public sealed class ManualClock(double frameInterval = ManualClock.DefaultFrameInterval) : IClock
{
    public const double DefaultFrameInterval = 1.0 / 60;

    private long frames;

    public double FrameInterval { get; } = frameInterval > 0
        ? frameInterval
        : throw new ArgumentOutOfRangeException(nameof(frameInterval), "A frame must take some time.");

    // Counting frames instead of summing intervals keeps the time free of drift.
    public double NextFrame() => ++frames * FrameInterval;
}
