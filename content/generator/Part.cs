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

    /// <summary>
    /// On a model's root: its idle loop, each motion keyed evenly over <see cref="IdleSeconds"/>, its
    /// last key its first so the loop runs on without a seam.
    /// </summary>
    public List<Motion> Idle { get; init; } = [];

    public float IdleSeconds { get; init; } = 2;

    /// <summary>
    /// When set on a group, its meshes become one mesh bent by a skin whose joints are the group's
    /// nodes: the picture is the same, but the file holds the mesh on joints.
    /// </summary>
    public bool Skinned { get; init; }

    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(
        float.DegreesToRadians(Turn.Y), float.DegreesToRadians(Turn.X), float.DegreesToRadians(Turn.Z));
}

/// <summary>A material: a base colour, and a texture drawn by the generator when the surface needs one.</summary>
internal sealed record Paint(string Name, Vector4 Colour, Func<byte[]>? Texture = null)
{
    public static Paint Of(string name, uint rgb, Func<byte[]>? texture = null) =>
        new(name, new Vector4(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1), texture);
}

/// <summary>
/// One part's transform over the idle loop: positions, turns (degrees, after the part's own turn) or
/// scales (times the part's own), keyed evenly; a cubic spline runs smoothly through them.
/// </summary>
internal sealed record Motion(string Part, MotionKind Kind, Vector3[] Keys, MotionCurve Curve = MotionCurve.Linear);

internal enum MotionKind
{
    Move,
    Turn,
    Stretch,
}

internal enum MotionCurve
{
    Step,
    Linear,
    Smooth,
}
