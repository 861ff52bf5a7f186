using System.Numerics;

namespace Quillet.Platform.Animation;

/// <summary>A node's local pose at one normalised time of a clip; the rotation is in degrees about x, y and z.</summary>
public readonly record struct PoseKey(float Time, Vector3 Position, Vector3 Rotation, Vector3 Scale);
