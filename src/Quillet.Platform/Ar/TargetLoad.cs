using System.Numerics;

namespace Quillet.Platform.Ar;

/// <summary>How loading one target into a recogniser went, and the printed size it ended with.</summary>
public sealed record TargetLoad(bool Success, Vector2 Size, string? Error = null);
