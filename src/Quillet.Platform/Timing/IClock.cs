namespace Quillet.Platform.Timing;

/// <summary>Where the world takes the time of each frame from.</summary>
public interface IClock
{
    /// <summary>Moves to the next frame and returns its time in seconds since the clock started.</summary>
    double NextFrame();
}
