/*
 * Carries a parsed model's animations and skins over to the scene tree that ModelDecoder builds,
 * and supplies the joints and weights of skinned meshes. Joints and Weights run first, while each
 * mesh is made; Add runs once the whole tree stands, because it numbers the nodes and looks for
 * meshes that already hold joints. Animation targets and skin joints go through one lookup, so
 * both use the same numbering. Data that cannot be used ends in an InvalidDataException, which the
 * decoder rethrows with the model's path.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Models;
using SharpGLTF.Schema2;
using Skin = Quillet.Platform.Models.Skin;

namespace Quillet.Platform.Content;

/// <summary>
/// Reads a glTF model's animations and skins onto its node tree. Channels and joints name nodes by
/// their place in the tree, root first and depth first, which every copy of the tree keeps.
/// </summary>
internal static class ModelRigs
{
    /// <exception cref="InvalidDataException">An animation's keys or a skin's joints cannot be played; the message names which.</exception>
    public static void Add(ModelRoot model, SceneNode root, IReadOnlyDictionary<Node, SceneNode> made)
    {
        var order = new Dictionary<SceneNode, int>();
        foreach (var node in root.SelfAndDescendants())
        {
            // The count is read before the entry goes in, so the root gets 0, the next node 1 and
            // so on.
            order[node] = order.Count;
        }

        // Gives null for a missing node and for one the decoder never reached from the drawn
        // scene; callers decide whether that is an error.
        int? Place(Node? node) => node != null && made.TryGetValue(node, out var n) ? order[n] : null;
        var animations = model.LogicalAnimations.Select(a => Animation(a, Place)).ToList();
        var skins = new Dictionary<SharpGLTF.Schema2.Skin, Skin>();
        foreach (var (source, node) in made)
        {
            // The mesh has joints only if its primitive carried both JOINTS_0 and WEIGHTS_0, so a
            // node that names a skin without that data stays rigid.
            if (source.Skin is { } skin && node.GetComponent<MeshComponent>() is { Mesh.Joints: not null })
            {
                // Nodes that name the same source skin share one converted Skin.
                if (!skins.TryGetValue(skin, out var rigged))
                {
                    rigged = Skin(skin, Place);
                    skins[skin] = rigged;
                }

                node.AddComponent(new SkinComponent { Skin = rigged });
            }
        }

        // Only skins put on a node count here, while an animation counts even if all its channels
        // were skipped.
        if (animations.Count > 0 || skins.Count > 0)
        {
            root.AddComponent(new ModelRig { Animations = animations });
        }
    }

    /// <summary>A skinned primitive's joints (checked against its skin before the model was parsed).</summary>
    public static Vector4[]? Joints(MeshPrimitive primitive) =>
        primitive.GetVertexAccessor("WEIGHTS_0") == null ? null : primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array().ToArray();

    /// <summary>A skinned primitive's weights, made to add up to 1 (a vertex with none follows its first joint).</summary>
    public static Vector4[]? Weights(MeshPrimitive primitive)
    {
        var weights = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array().ToArray();
        // Joints applies the same test, so a mesh has both arrays or neither.
        if (weights == null || primitive.GetVertexAccessor("JOINTS_0") == null)
        {
            return null;
        }

        for (var i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            var sum = w.X + w.Y + w.Z + w.W;
            // Weights (2, 1, 1, 0) add up to 4 and become (0.5, 0.25, 0.25, 0). A sum that is near
            // zero, negative, infinite or NaN cannot be divided by, so the vertex gets (1, 0, 0,
            // 0).
            weights[i] = float.IsFinite(sum) && sum > 1e-6f ? w / sum : Vector4.UnitX;
        }

        return weights;
    }

    private static ModelAnimation Animation(SharpGLTF.Schema2.Animation animation, Func<Node?, int?> place)
    {
        var label = Label("animation", animation.Name, animation.LogicalIndex);
        var channels = new List<KeyframeChannel>();
        foreach (var channel in animation.Channels)
        {
            // Channels on nodes outside the scene drawn, and morph target weights, move nothing drawn.
            if (place(channel.TargetNode) is not { } target || channel.TargetNodePath is not (PropertyPath.translation or PropertyPath.rotation or PropertyPath.scale))
            {
                continue;
            }

            try
            {
                channels.Add(Channel(channel, target));
            }
            catch (InvalidDataException e)
            {
                // Channel does not know which animation it serves, so the label is put in front of
                // its message here.
                throw new InvalidDataException($"its {label} {e.Message}", e);
            }
        }

        return new ModelAnimation(animation.Name ?? $"animation {animation.LogicalIndex}", channels);
    }

    /// <summary>
    /// Relies on Animation letting only rotation, translation and scale through: whatever is
    /// neither of the first two is read as scale.
    /// </summary>
    private static KeyframeChannel Channel(AnimationChannel channel, int target)
    {
        if (channel.TargetNodePath == PropertyPath.rotation)
        {
            var sampler = channel.GetRotationSampler();
            // A rotation packs four floats a value, where translation and scale pack three.
            var (times, values) = Keys(sampler, q => [q.X, q.Y, q.Z, q.W]);
            return new KeyframeChannel(target, ChannelPath.Rotation, Mode(sampler.InterpolationMode), times, values);
        }

        var vectors = channel.TargetNodePath == PropertyPath.translation ? channel.GetTranslationSampler() : channel.GetScaleSampler();
        var (vectorTimes, vectorValues) = Keys(vectors, v => [v.X, v.Y, v.Z]);
        var path = channel.TargetNodePath == PropertyPath.translation ? ChannelPath.Translation : ChannelPath.Scale;
        return new KeyframeChannel(target, path, Mode(vectors.InterpolationMode), vectorTimes, vectorValues);
    }

    /// <summary>Key times and packed values; a cubic spline's in-tangent, value and out-tangent a key.</summary>
    private static (float[] Times, float[] Values) Keys<T>(IAnimationSampler<T> sampler, Func<T, float[]> unpack)
    {
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var cubic = sampler.GetCubicKeys().ToList();
            // Two cubic translation keys give 2 times and 2 × 3 × 3 = 18 floats.
            return ([.. cubic.Select(k => k.Item1)], [.. cubic.SelectMany(k => unpack(k.Item2.Item1).Concat(unpack(k.Item2.Item2)).Concat(unpack(k.Item2.Item3)))]);
        }

        // Step samplers come this way too, since they also hold one value a key.
        var keys = sampler.GetLinearKeys().ToList();
        return ([.. keys.Select(k => k.Item1)], [.. keys.SelectMany(k => unpack(k.Item2))]);
    }

    private static ChannelInterpolation Mode(AnimationInterpolationMode mode) => mode switch
    {
        AnimationInterpolationMode.STEP => ChannelInterpolation.Step,
        AnimationInterpolationMode.CUBICSPLINE => ChannelInterpolation.CubicSpline,
        _ => ChannelInterpolation.Linear,
    };

    /// <summary>
    /// Keeps the joints in the source skin's order, because vertices name a joint by its position
    /// in that list and not by its node.
    /// </summary>
    private static Skin Skin(SharpGLTF.Schema2.Skin skin, Func<Node?, int?> place)
    {
        var label = Label("skin", skin.Name, skin.LogicalIndex);
        var joints = new int[skin.JointsCount];
        var binds = new Matrix4x4[skin.JointsCount];
        for (var i = 0; i < joints.Length; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            // A channel without a drawn node can be skipped, but leaving out a joint would shift
            // the ones after it, so the model is refused.
            joints[i] = place(joint) ?? throw new InvalidDataException($"its {label} has joint {i} outside the scene drawn");
            binds[i] = inverseBind;
        }

        try
        {
            return new Skin(joints, binds);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"its {label} {e.Message}", e);
        }
    }

    /// <summary>
    /// Gives, for example, skin "Arm" for a named skin and skin 2 for an unnamed one.
    /// </summary>
    private static string Label(string kind, string? name, int index) => name != null ? $"{kind} \"{name}\"" : $"{kind} {index}";
}
