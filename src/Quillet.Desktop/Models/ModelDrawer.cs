using System.Numerics;
using Quillet.Platform.Content;
using Quillet.Platform.Models;
using Quillet.Platform.Scene;
using Raylib_cs;
using Mesh = Quillet.Platform.Content.Mesh;

namespace Quillet.Desktop.Models;

/// <summary>
/// Draws the meshes of a node tree where the nodes are, with their base colours and textures,
/// through the lit shader, into whatever 3D camera is set. The GPU copies come from the store it is
/// handed, which decides how long they live. A skinned mesh is bent by its copy's joint matrices.
/// </summary>
internal sealed class ModelDrawer : IDisposable
{
    private readonly LitShader shader = new();
    private Material material;
    private readonly Texture2D white;
    private readonly Matrix4x4[] joints = new Matrix4x4[Skin.MaxJoints];

    public ModelDrawer()
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        white = Albedo.Texture;
    }

    /// <summary>The colours of the light from all around and of the directional light, each 0 to 1 a channel.</summary>
    public void Light(Vector3 ambient, Vector3 light) => shader.Light(ambient, light);

    private unsafe ref MaterialMap Albedo => ref material.Maps[(int)MaterialMapIndex.Albedo];

    /// <summary>Draws every active node with meshes at or below <paramref name="node"/> at its place in the world.</summary>
    public void Draw(SceneNode node, GpuModels store)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var components = node.Components;
        var bent = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshComponent { Mesh: { } mesh })
            {
                bent = Bend(node, mesh) || bent;
                DrawMesh(mesh, node.LocalToWorld, store);
            }
        }

        if (bent)
        {
            shader.Joints([]);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Draw(children[i], store);
        }
    }

    public unsafe void Dispose()
    {
        // The material owns only its map table; the shader is ours and the white texture Raylib's.
        Raylib.MemFree(material.Maps);
        shader.Dispose();
    }

    /// <summary>Hands the shader the joint matrices of a skinned mesh's copy; false for a mesh that does not bend.</summary>
    private bool Bend(SceneNode node, Mesh mesh)
    {
        var matrices = mesh.Joints != null && node.GetComponent<SkinComponent>() is { } skin ? skin.JointMatrices : [];
        for (var j = 0; j < matrices.Length; j++)
        {
            joints[j] = Matrix4x4.Transpose(matrices[j]);
        }

        shader.Joints(joints.AsSpan(0, matrices.Length));
        return !matrices.IsEmpty;
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 transform, GpuModels store)
    {
        var c = mesh.BaseColour;
        Albedo.Color = new Color((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));
        Albedo.Texture = mesh.Texture != null && store.For(mesh.Texture) is { } texture ? texture : white;
        // Raylib reads matrices for column vectors; System.Numerics writes them for row vectors.
        var raylibTransform = Matrix4x4.Transpose(transform);
        foreach (var part in store.For(mesh))
        {
            Raylib.DrawMesh(part, material, raylibTransform);
        }
    }
}
