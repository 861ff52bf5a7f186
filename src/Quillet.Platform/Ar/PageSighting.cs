using System.Numerics;

namespace Quillet.Platform.Ar;

/// <summary>
/// A page a recogniser is tracking in the current frame: which target (its index in the loaded
/// list), its pose, and its corners in frame pixels (top-left, top-right, bottom-right, bottom-left
/// of the page image), empty when the recogniser does not work on pictures.
/// </summary>
public sealed record PageSighting(int TargetIndex, PagePose Pose, IReadOnlyList<Vector2> Corners);
