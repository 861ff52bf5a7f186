namespace Quillet.Platform.Timing;

/// <summary>Where the world takes the time of each frame from, and its cameras the time of each picture.</summary>
public interface IClock
{
    /// <summary>Moves to the next frame and returns its time in seconds since the clock started.</summary>
    double NextFrame();

    /// <summary>The time now, on the same scale; safe to read from any thread, so cameras stamp their pictures with it.</summary>
    double Now { get; }
}
