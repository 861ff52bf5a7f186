using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.Models;

/// <summary>
/// Sits on the root of a model that has animations or skins and moves that copy of the model: its
/// own clock plays one animation over and over (the first at the start), and each frame it works
/// out the joint matrices of the model's skins from the pose. Copies share the animations and the
/// skins but nothing that changes, so two copies never share a pose; what a copy holds goes with it.
/// </summary>
public sealed class ModelRig : Behaviour
{
    private SceneNode[]? nodes;
    private int[] parents = [];
    private Matrix4x4[] modelSpace = [];
    private (SkinComponent Skin, int Mesh, Matrix4x4[] Matrices)[] skins = [];

    public IReadOnlyList<ModelAnimation> Animations { get; init; } = [];

    /// <summary>The animation playing, by its place in <see cref="Animations"/>.</summary>
    public int Playing { get; private set; }

    /// <summary>Seconds this copy's clock has run since the animation playing started.</summary>
    public double Clock { get; private set; }

    /// <summary>A paused clock holds the pose.</summary>
    public bool Paused { get; set; }

    /// <summary>Starts an animation, from its beginning or this many seconds into it.</summary>
    public void Play(int index, double from = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Math.Max(Animations.Count, 1));
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        Playing = index;
        Clock = from;
        Pose();
    }

    /// <summary>Poses the model where its clock is, and its skins with it.</summary>
    public void Pose()
    {
        var all = nodes ?? Resolve();
        if (Animations.Count > 0)
        {
            Animations[Playing].Pose(Clock, all);
        }

        if (skins.Length > 0)
        {
            PoseSkins(all);
        }
    }

    protected override void OnFrame()
    {
        if (!Paused)
        {
            Clock += World.DeltaTime;
        }

        Pose();
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        nodes = null;
        parents = [];
        modelSpace = [];
        skins = [];
        Clock = 0;
        Playing = 0;
        Paused = false;
    }

    /// <summary>Finds this copy's nodes, in the order the channels and joints name them, and gives each skin its matrices.</summary>
    private SceneNode[] Resolve()
    {
        var all = Node.SelfAndDescendants().ToArray();
        var index = new Dictionary<SceneNode, int>(all.Length);
        parents = new int[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            index[all[i]] = i;
            parents[i] = i > 0 && all[i].Parent is { } parent ? index[parent] : -1;
        }

        var found = new List<(SkinComponent, int, Matrix4x4[])>();
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].GetComponent<SkinComponent>() is { } skin)
            {
                var matrices = new Matrix4x4[skin.Skin.Joints.Count];
                skin.Bind(matrices);
                found.Add((skin, i, matrices));
            }
        }

        skins = [.. found];
        modelSpace = new Matrix4x4[skins.Length > 0 ? all.Length : 0];
        nodes = all;
        return all;
    }

    /// <summary>
    /// Each joint's matrix takes a vertex from the mesh node's space to where its joint has moved it,
    /// still in the mesh node's space: everything above the model's root cancels out.
    /// </summary>
    private void PoseSkins(SceneNode[] all)
    {
        modelSpace[0] = Matrix4x4.Identity;
        for (var i = 1; i < all.Length; i++)
        {
            modelSpace[i] = all[i].LocalMatrix * modelSpace[parents[i]];
        }

        foreach (var (skin, mesh, matrices) in skins)
        {
            if (!Matrix4x4.Invert(modelSpace[mesh], out var toMesh))
            {
                // A mesh node scaled to nothing shows nothing; its joints need no pose.
                continue;
            }

            var joints = skin.Skin.Joints;
            var binds = skin.Skin.InverseBinds;
            for (var j = 0; j < matrices.Length; j++)
            {
                matrices[j] = joints[j] < modelSpace.Length ? binds[j] * modelSpace[joints[j]] * toMesh : Matrix4x4.Identity;
            }
        }
    }
}
