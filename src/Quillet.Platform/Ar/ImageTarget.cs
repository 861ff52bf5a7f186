namespace Quillet.Platform.Ar;

/// <summary>A page as a tracker knows it once loaded: the id the tracker gave it and its name.</summary>
public sealed class ImageTarget(int runtimeId, string name)
{
    public int RuntimeId { get; } = runtimeId;

    public string Name { get; } = name;

    public override string ToString() => $"{Name} ({RuntimeId})";
}
