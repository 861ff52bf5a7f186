using System.Numerics;

namespace Quillet.Platform.Models;

/// <summary>The joints that bend a mesh, by their place in the model's nodes, each with the matrix that takes the mesh into its space at rest.</summary>
public sealed class Skin
{
    /// <summary>As many joint matrices as the models' shader takes.</summary>
    public const int MaxJoints = 64;

    /// <exception cref="InvalidDataException">No joints, too many, or not one inverse bind matrix a joint.</exception>
    public Skin(int[] joints, Matrix4x4[] inverseBinds)
    {
        ArgumentNullException.ThrowIfNull(joints);
        ArgumentNullException.ThrowIfNull(inverseBinds);
        if (joints.Length is 0 or > MaxJoints)
        {
            throw new InvalidDataException($"has {joints.Length} joints; a skin has 1 to {MaxJoints}");
        }

        if (inverseBinds.Length != joints.Length)
        {
            throw new InvalidDataException($"has {inverseBinds.Length} inverse bind matrices for {joints.Length} joints");
        }

        for (var i = 0; i < inverseBinds.Length; i++)
        {
            var m = inverseBinds[i];
            if (!float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44))
            {
                throw new InvalidDataException($"has an inverse bind matrix that is not finite (joint {i})");
            }
        }

        Joints = joints;
        InverseBinds = inverseBinds;
    }

    public IReadOnlyList<int> Joints { get; }

    public IReadOnlyList<Matrix4x4> InverseBinds { get; }
}
