/*
 * Builds a glTF model in memory from a tree of parts and returns it as GLB bytes. AddNode goes
 * first, making a node for each part and recording it in Written with its resting place, and
 * giving unskinned shapes their meshes. SkinWriter then handles the skinned groups, and WriteIdle
 * looks up the recorded nodes to animate them, so both need the whole tree to be in place. Meshes
 * and materials are shared through the dictionaries in Written, and Vertices and Indices pack the
 * geometry into buffers.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Quillet.LibraryGenerator;

/// <summary>
/// Writes a tree of parts as glTF-binary: one node a part, one mesh a shape, one material a paint; a
/// skinned group as one mesh on its nodes' joints, and the root's idle loop as the animation "idle".
/// </summary>
internal static class GlbWriter
{
    public static byte[] Write(Part root)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "Quillet library generator";
        var scene = model.UseScene("Scene");
        var written = new Written(model, [], [], []);
        AddNode(written, scene.CreateNode(root.Name), root, Matrix4x4.Identity, inSkin: false);
        // ToList fixes the groups before SkinWriter gets the dictionary, since adding to a
        // dictionary while it is enumerated throws.
        foreach (var group in written.Nodes.Keys.Where(p => p.Skinned).ToList())
        {
            SkinWriter.Write(written, scene, group);
        }

        WriteIdle(model, root, written.Nodes);
        return [.. model.WriteGLB()];
    }

    /// <summary>What has been written so far: each part's node and where it stands in the model at rest, and the shared meshes and materials.</summary>
    internal sealed record Written(ModelRoot Model, Dictionary<Part, (Node Node, Matrix4x4 World)> Nodes, Dictionary<Paint, Material> Materials, Dictionary<(Shape, Paint), Mesh> Meshes);

    /// <summary>
    /// Must describe the same transform as the LocalTransform set in AddNode, or the World matrices
    /// in Written would no longer match where the nodes stand.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Part part) =>
        Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Position);

    private static void AddNode(Written written, Node node, Part part, Matrix4x4 parentWorld, bool inSkin)
    {
        var model = written.Model;
        var world = LocalMatrix(part) * parentWorld;
        written.Nodes[part] = (node, world);
        // The flag is passed by value, so it reaches this part and all below it but not its
        // siblings. Shapes under it get no mesh here, as the group is written as one mesh later.
        inSkin |= part.Skinned;
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(part.Scale, part.Rotation, part.Position);
        if (part.Shape is { } shape && !inSkin)
        {
            var materials = written.Materials;
            var meshes = written.Meshes;
            var paint = part.Paint ?? Paint.Of("white", 0xFFFFFF);
            // Parts with the same shape and paint share one mesh, which carries the name of the
            // first of them; the same shape in another paint needs its own, because the material
            // belongs to the primitive.
            if (!meshes.TryGetValue((shape, paint), out var mesh))
            {
                mesh = model.CreateMesh(part.Name);
                var primitive = mesh.CreatePrimitive();
                primitive.SetVertexAccessor("POSITION", Vertices(model, shape.Positions, DimensionType.VEC3));
                primitive.SetVertexAccessor("NORMAL", Vertices(model, shape.Normals, DimensionType.VEC3));
                // Without a texture nothing samples the UVs, so they are left out.
                if (paint.Texture != null)
                {
                    primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, shape.Uvs, DimensionType.VEC2));
                }

                primitive.SetIndexAccessor(Indices(model, shape.Indices));
                primitive.Material = Material(model, paint, materials);
                meshes[(shape, paint)] = mesh;
            }

            node.Mesh = mesh;
        }

        foreach (var child in part.Parts)
        {
            AddNode(written, node.CreateNode(child.Name), child, world, inSkin);
        }
    }

    /// <summary>The idle loop: a channel a motion, keyed evenly over the loop's seconds.</summary>
    private static void WriteIdle(ModelRoot model, Part root, Dictionary<Part, (Node Node, Matrix4x4 World)> nodes)
    {
        if (root.Idle.Count == 0)
        {
            return;
        }

        var animation = model.CreateAnimation("idle");
        foreach (var motion in root.Idle)
        {
            var named = nodes.Keys.Where(p => p.Name == motion.Part).ToList();
            // A motion finds its part by name in the whole tree, so that name must occur exactly
            // once; none or several stop the writing.
            var part = named.Count == 1 ? named[0] : throw new InvalidOperationException($"{root.Name}: the idle loop names {named.Count} parts called {motion.Part}");
            var node = nodes[part].Node;
            // The first key falls at 0 and the last at the loop's end: 5 keys over 4 seconds are 1
            // second apart. A motion needs at least two keys, or the divisor is zero.
            var step = root.IdleSeconds / (motion.Keys.Length - 1);
            switch (motion.Kind)
            {
                case MotionKind.Turn:
                    // Keys are degrees about X, Y and Z. Concatenate applies the key's turn first
                    // and the resting rotation after it, so a key of zero gives the resting pose.
                    var turns = motion.Keys.Select(k => Quaternion.Concatenate(Quaternion.CreateFromYawPitchRoll(float.DegreesToRadians(k.Y), float.DegreesToRadians(k.X), float.DegreesToRadians(k.Z)), part.Rotation)).ToArray();
                    if (motion.Curve == MotionCurve.Smooth)
                    {
                        animation.CreateRotationChannel(node, Smooth(turns, step, (a, b) => a - b, (v, f) => v * f));
                    }
                    else
                    {
                        // The last argument chooses linear interpolation; when false, each key's
                        // value holds until the next.
                        animation.CreateRotationChannel(node, Keyed(turns, step), motion.Curve == MotionCurve.Linear);
                    }

                    break;
                case MotionKind.Move:
                    // Keys are offsets from the resting position, in the parent's space.
                    Vectors(motion, step, [.. motion.Keys.Select(k => part.Position + k)], (keys, linear) => animation.CreateTranslationChannel(node, keys, linear), keys => animation.CreateTranslationChannel(node, keys));
                    break;
                default:
                    // Keys multiply the resting scale axis by axis, so a key of ones leaves the
                    // size alone.
                    Vectors(motion, step, [.. motion.Keys.Select(k => part.Scale * k)], (keys, linear) => animation.CreateScaleChannel(node, keys, linear), keys => animation.CreateScaleChannel(node, keys));
                    break;
            }
        }
    }

    /// <summary>
    /// Picks the curve, while the two delegates fix the channel, so moving and scaling share the
    /// same choice.
    /// </summary>
    private static void Vectors(Motion motion, float step, Vector3[] values, Action<Dictionary<float, Vector3>, bool> keyed, Action<Dictionary<float, (Vector3, Vector3, Vector3)>> smooth)
    {
        if (motion.Curve == MotionCurve.Smooth)
        {
            smooth(Smooth(values, step, (a, b) => a - b, (v, f) => v * f));
        }
        else
        {
            keyed(Keyed(values, step), motion.Curve == MotionCurve.Linear);
        }
    }

    /// <summary>
    /// ToDictionary throws on equal times, so the step must not be zero.
    /// </summary>
    private static Dictionary<float, T> Keyed<T>(T[] values, float step) =>
        values.Select((v, i) => (Time: i * step, Value: v)).ToDictionary(k => k.Time, k => k.Value);

    /// <summary>Keys with in- and out-tangents for a curve through them that loops: each tangent from its neighbours, the ends wrapping round.</summary>
    private static Dictionary<float, (T, T, T)> Smooth<T>(T[] values, float step, Func<T, T, T> minus, Func<T, float, T> times)
    {
        // The last key is taken to repeat the first, so it is not counted as a point of its own.
        var distinct = values.Length - 1;
        var keys = new Dictionary<float, (T, T, T)>();
        for (var i = 0; i < values.Length; i++)
        {
            // The slope between the two neighbours, in units a second. With 5 keys, distinct is 4,
            // and keys 0 and 4 both use keys 1 and 3, so the curve leaves the start with the slope
            // it had at the end. Using one tangent on both sides avoids a corner at each key.
            var tangent = times(minus(values[(i + 1) % distinct], values[(i + distinct - 1) % distinct]), 1 / (2 * step));
            keys[i * step] = (tangent, values[i], tangent);
        }

        return keys;
    }

    internal static Accessor Vertices<T>(ModelRoot model, List<T> values, DimensionType dimensions, EncodingType encoding = EncodingType.FLOAT)
        where T : unmanaged
    {
        // Copies the list's memory as it lies, so T must match the dimensions and encoding
        // exactly: a Vector3 is 12 bytes, as three floats are.
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(dimensions, encoding));
        return accessor;
    }

    internal static Accessor Indices(ModelRoot model, List<int> indices)
    {
        // Indices are stored in 16 bits. Without checked, 70000 would wrap to 4464 and join the
        // wrong vertex; with it, an index above 65535 throws.
        var bytes = MemoryMarshal.AsBytes(indices.Select(i => checked((ushort)i)).ToArray().AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }

    internal static Material Material(ModelRoot model, Paint paint, Dictionary<Paint, Material> materials)
    {
        if (materials.TryGetValue(paint, out var material))
        {
            return material;
        }

        material = model.CreateMaterial(paint.Name);
        material.InitializePBRMetallicRoughness();
        var baseColour = material.FindChannel("BaseColor")!.Value;
        baseColour.Color = paint.Colour;
        if (paint.Texture != null)
        {
            var image = model.UseImage(new MemoryImage(paint.Texture()));
            image.Name = paint.Name;
            // Set 0 is the TEXCOORD_0 written in AddNode. The paint's colour multiplies the
            // texture, as it does in Art.
            baseColour.SetTexture(0, image);
        }

        var roughness = material.FindChannel("MetallicRoughness")!.Value;
        // glTF takes a missing metallic factor as 1, which would make the paint look like bare
        // metal.
        roughness.SetFactor("MetallicFactor", 0);
        roughness.SetFactor("RoughnessFactor", 0.8f);
        materials[paint] = material;
        return material;
    }
}
