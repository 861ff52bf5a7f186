/*
 * Turns platform meshes and pictures into Raylib ones on demand, so drawing code can ask for the
 * same mesh every frame and pay for the upload once. Both lookups try a dictionary first and fill
 * it on a miss. A mesh miss unrolls the index list into separate triangles, cut into parts that
 * are uploaded one by one; a picture miss uploads its pixels as they are. The dictionaries own the
 * GPU handles, so callers must not unload what they are given.
 */
using System.Numerics;
using Quillet.Desktop.Memory;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Raylib_cs;
using Mesh = Quillet.Platform.Assets.Mesh;

namespace Quillet.Desktop.Models;

/// <summary>
/// The GPU copies of one book's meshes and textures: each uploaded the first time it is drawn and
/// all released together when the book is cleared.
/// </summary>
internal sealed class GpuModels : IDisposable
{
    // Raylib meshes index with 16 bits; larger meshes are split into runs of whole triangles.
    private const int MaxVertices = 65535 / 3 * 3;
    private const string Owner = "models";

    private readonly Dictionary<Mesh, Raylib_cs.Mesh[]> meshes = [];
    private readonly Dictionary<Picture, Texture2D> textures = [];

    /// <summary>
    /// Counts uploaded parts, so a mesh split in two adds 2.
    /// </summary>
    public int MeshCount => meshes.Values.Sum(parts => parts.Length);

    public int TextureCount => textures.Count;

    public Raylib_cs.Mesh[] For(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var uploaded))
        {
            uploaded = Upload(mesh);
            meshes[mesh] = uploaded;
        }

        return uploaded;
    }

    /// <summary>The texture of a picture with pixels, or null.</summary>
    public Texture2D? For(Picture picture)
    {
        if (textures.TryGetValue(picture, out var texture))
        {
            return texture;
        }

        // A picture without pixels is not remembered, so a later call looks again; ModelDrawer
        // paints with its white texture meanwhile.
        if (picture.Rgba is not { } rgba)
        {
            return null;
        }

        texture = GpuMemory.LoadRgba(Owner, picture.Width, picture.Height, rgba);
        textures[picture] = texture;
        return texture;
    }

    /// <summary>
    /// Emptying the dictionaries after unloading keeps a second call from freeing a handle twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var parts in meshes.Values)
        {
            foreach (var part in parts)
            {
                GpuMemory.UnloadMesh(part);
            }
        }

        foreach (var texture in textures.Values)
        {
            GpuMemory.Unload(texture);
        }

        meshes.Clear();
        textures.Clear();
    }

    /// <summary>Triangles one by one, each corner with its own normal (the face's when the model has none).</summary>
    private static Raylib_cs.Mesh[] Upload(Mesh mesh)
    {
        var indices = mesh.Indices;
        var parts = new List<Raylib_cs.Mesh>();
        for (var start = 0; start + 3 <= indices.Length; start += MaxVertices)
        {
            // Rounds down to whole triangles: 70,000 indices give parts of 65,535 and 4,464, and
            // the last index is dropped.
            var count = Math.Min(MaxVertices, indices.Length - start) / 3 * 3;
            parts.Add(UploadPart(mesh, indices.AsSpan(start, count)));
        }

        return [.. parts];
    }

    private static unsafe Raylib_cs.Mesh UploadPart(Mesh mesh, ReadOnlySpan<int> corners)
    {
        var part = new Raylib_cs.Mesh(corners.Length, corners.Length / 3);
        part.AllocVertices();
        part.AllocNormals();
        part.AllocTexCoords();
        part.AllocColors();
        var positions = part.VerticesAs<Vector3>();
        var normals = part.NormalsAs<Vector3>();
        var uvs = part.TexCoordsAs<Vector2>();
        var colours = part.ColorsAs<Color>();
        var skinned = mesh.Joints != null && mesh.Weights != null;
        if (skinned)
        {
            // Raylib frees these with the mesh.
            part.BoneIds = (byte*)Raylib.MemAlloc((uint)(corners.Length * 4));
            part.BoneWeights = (float*)Raylib.MemAlloc((uint)(corners.Length * 4 * sizeof(float)));
        }

        for (var i = 0; i < corners.Length; i++)
        {
            var corner = corners[i];
            positions[i] = mesh.Positions[corner];
            uvs[i] = mesh.TextureCoordinates is { } tc ? tc[corner] : Vector2.Zero;
            var c = mesh.Colours is { } cs ? cs[corner] : Vector4.One;
            // Clamping comes before the cast because a byte cannot hold more than 255; 0.5 becomes
            // 127.
            colours[i] = new Color((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));
            if (skinned)
            {
                // Each corner takes four slots in both bone arrays, so corner 2 fills 8 to 11.
                var joints = mesh.Joints![corner];
                var weights = mesh.Weights![corner];
                (part.BoneIds[i * 4], part.BoneIds[(i * 4) + 1], part.BoneIds[(i * 4) + 2], part.BoneIds[(i * 4) + 3]) = ((byte)joints.X, (byte)joints.Y, (byte)joints.Z, (byte)joints.W);
                (part.BoneWeights[i * 4], part.BoneWeights[(i * 4) + 1], part.BoneWeights[(i * 4) + 2], part.BoneWeights[(i * 4) + 3]) = (weights.X, weights.Y, weights.Z, weights.W);
            }

            if (mesh.Normals is { } given)
            {
                normals[i] = given[corner];
            }
            else if (i % 3 == 2)
            {
                // The face normal waits for the third corner, when all three positions are
                // written. A triangle without area normalizes to NaN and gets straight up instead.
                var face = Vector3.Normalize(Vector3.Cross(positions[i - 1] - positions[i - 2], positions[i] - positions[i - 2]));
                normals[i - 2] = normals[i - 1] = normals[i] = float.IsNaN(face.X) ? Vector3.UnitY : face;
            }
        }

        // Passed by reference and returned only afterwards, so the stored copy holds what the
        // upload writes into it.
        GpuMemory.UploadMesh(Owner, ref part);
        return part;
    }
}
