using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.Models;

/// <summary>Marks a node whose meshes bend with a skin; the model's rig keeps this copy's joint matrices.</summary>
public sealed class SkinComponent : Component
{
    private Matrix4x4[]? matrices;

    public required Skin Skin { get; init; }

    /// <summary>
    /// The joint matrices of the pose, for vertices in this node's space; empty when the node is not
    /// under a model's rig. A copy not yet stepped by its world is posed where its clock stands.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> JointMatrices
    {
        get
        {
            if (matrices == null)
            {
                FindRig()?.Pose();
            }

            return matrices;
        }
    }

    internal void Bind(Matrix4x4[] jointMatrices) => matrices = jointMatrices;

    private protected override void ResetAfterClone() => matrices = null;

    private ModelRig? FindRig()
    {
        for (var node = Node; node != null; node = node.Parent)
        {
            if (node.GetComponent<ModelRig>() is { } rig)
            {
                return rig;
            }
        }

        return null;
    }
}
