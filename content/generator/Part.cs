using System.Numerics;

namespace Quillet.LibraryGenerator;

/// <summary>One node of a model: its shape (if any), its paint, its placement under its parent and its own parts.</summary>
internal sealed record Part(string Name, Shape? Shape = null, Paint? Paint = null)
{
    public Vector3 Position { get; init; }

    /// <summary>Degrees about X (pitch), Y (yaw) and Z (roll).</summary>
    public Vector3 Turn { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<Part> Parts { get; init; } = [];

    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(
        float.DegreesToRadians(Turn.Y), float.DegreesToRadians(Turn.X), float.DegreesToRadians(Turn.Z));
}

/// <summary>A material: a base colour, and a texture drawn by the generator when the surface needs one.</summary>
internal sealed record Paint(string Name, Vector4 Colour, Func<byte[]>? Texture = null)
{
    public static Paint Of(string name, uint rgb, Func<byte[]>? texture = null) =>
        new(name, new Vector4(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1), texture);
}
