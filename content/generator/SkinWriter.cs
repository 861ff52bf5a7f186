/*
 * Flattens a group into one mesh with a primitive per paint, its vertices already moved to their
 * resting places in the world. A part's place in the depth-first list is its joint number, used
 * both in the vertices and when the skin is bound, so that order must stay the same throughout.
 * The nodes and world matrices of all the group's parts must be in the written model before this
 * runs.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Quillet.LibraryGenerator;

/// <summary>
/// Writes a skinned group: its nodes become joints, and its meshes one mesh at the scene's root (as
/// a skinned mesh must be), placed where they stand at rest. Each vertex follows its own part's
/// joint; near the part's foot it shares up to half its weight with the parent's, so a bend is soft.
/// </summary>
internal static class SkinWriter
{
    /// <summary>
    /// The share of a part's height, measured up from its origin, over which its parent's joint
    /// still has a pull.
    /// </summary>
    private const float SoftFoot = 0.3f;

    public static void Write(GlbWriter.Written written, Scene scene, Part group)
    {
        var parts = Subtree(group).ToList();
        // Parts are dictionary keys, so the same instance placed twice in a group would throw
        // here.
        var joints = parts.ToDictionary(p => p, p => parts.IndexOf(p));
        var parents = parts.SelectMany(p => p.Parts.Select(c => (Child: c, Parent: p))).ToDictionary(x => x.Child, x => x.Parent);
        var model = written.Model;
        var mesh = model.CreateMesh(group.Name + "-skin");
        // Paints are records and compare by value, so the white made anew for each unpainted part
        // is one key and those parts share a primitive.
        foreach (var painted in parts.Where(p => p.Shape != null).GroupBy(p => p.Paint ?? Paint.Of("white", 0xFFFFFF)))
        {
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var bones = new List<uint>();
            var weights = new List<Vector4>();
            var indices = new List<int>();
            foreach (var part in painted)
            {
                var shape = part.Shape!;
                var world = written.Nodes[part].World;
                var own = joints[part];
                // The group's root has no parent in this map; it stands in as its own, which
                // switches sharing off.
                var parent = parents.TryGetValue(part, out var p) ? joints[p] : own;
                var height = shape.Positions.Max(v => v.Y);
                // Must come before this part's vertices are added, while the count is still the
                // offset of its first one.
                indices.AddRange(shape.Indices.Select(i => i + positions.Count));
                for (var i = 0; i < shape.Positions.Count; i++)
                {
                    var local = shape.Positions[i];
                    positions.Add(Vector3.Transform(local, world));
                    normals.Add(Vector3.Normalize(Vector3.TransformNormal(shape.Normals[i], world)));
                    // With height 1, a vertex at y = 0 gives the parent 0.5, one at 0.15 gives
                    // 0.25, and from 0.3 upwards nothing.
                    var shared = parent == own || height <= 0 ? 0 : MathF.Max(0, 0.5f * (1 - (local.Y / (height * SoftFoot))));
                    // Packs joint numbers one to a byte, own first, in the order of the weights:
                    // own 3 and parent 1 make 0x0103. A joint number must therefore stay below
                    // 256.
                    bones.Add(shared > 0 ? (uint)own | ((uint)parent << 8) : (uint)own);
                    weights.Add(new Vector4(1 - shared, shared, 0, 0));
                }
            }

            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", GlbWriter.Vertices(model, positions, DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", GlbWriter.Vertices(model, normals, DimensionType.VEC3));
            primitive.SetVertexAccessor("JOINTS_0", GlbWriter.Vertices(model, bones, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE));
            primitive.SetVertexAccessor("WEIGHTS_0", GlbWriter.Vertices(model, weights, DimensionType.VEC4));
            primitive.SetIndexAccessor(GlbWriter.Indices(model, indices));
            primitive.Material = GlbWriter.Material(model, painted.Key, written.Materials);
        }

        var skin = model.CreateSkin(group.Name);
        // The inverse of each joint's resting matrix cancels its placement, so joints that have
        // not moved leave the vertices where they are.
        skin.BindJoints([.. parts.Select(p => (written.Nodes[p].Node, Inverse(written.Nodes[p].World)))]);
        var holder = scene.CreateNode(group.Name + "-skin");
        holder.Mesh = mesh;
        holder.Skin = skin;
    }

    private static IEnumerable<Part> Subtree(Part part) => part.Parts.SelectMany(Subtree).Prepend(part);

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : throw new InvalidOperationException("a joint scaled to nothing");
}
