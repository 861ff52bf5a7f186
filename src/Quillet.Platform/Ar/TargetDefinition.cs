using System.Numerics;

namespace Quillet.Platform.Ar;

/// <summary>
/// A printed page that can be recognised: its name, its picture file and its printed size in
/// metres. A height of 0 is taken from the picture's aspect when it is loaded.
/// </summary>
public sealed record TargetDefinition(string Name, string? ImagePath, Vector2 Size);
