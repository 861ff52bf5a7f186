using System.Numerics;

namespace Quillet.Platform.Ar;

/// <summary>
/// Where a printed page is, in the camera's space (metres; the camera looks along −Z with +Y up).
/// The page's own axes: +X along its width to the right, +Y out of the printed side, +Z towards
/// its bottom edge, origin at its centre; so children of the page node stand on the page.
/// </summary>
public readonly record struct PagePose(Vector3 Position, Quaternion Rotation)
{
    public static PagePose Identity { get; } = new(Vector3.Zero, Quaternion.Identity);
}
