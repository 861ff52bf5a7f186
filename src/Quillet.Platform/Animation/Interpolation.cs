namespace Quillet.Platform.Animation;

/// <summary>How a clip moves between its keyframes.</summary>
public enum Interpolation
{
    /// <summary>Holds each key until the next one.</summary>
    Step,

    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>A smooth curve through the keys (Catmull-Rom).</summary>
    Smooth,
}
