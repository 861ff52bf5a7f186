namespace Quillet.Platform.Models;

/// <summary>How a channel's value runs from one key to the next.</summary>
public enum ChannelInterpolation
{
    /// <summary>Each key's value holds until the next key.</summary>
    Step,

    /// <summary>Straight lines; rotations by the shortest arc.</summary>
    Linear,

    /// <summary>A Hermite curve through the keys, with an in- and an out-tangent a key.</summary>
    CubicSpline,
}
