using System.Numerics;

namespace Quillet.Platform.Core;

/// <summary>One finger in one frame, in screen pixels with the origin at the top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
