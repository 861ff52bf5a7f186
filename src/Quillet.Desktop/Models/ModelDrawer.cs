using System.Numerics;
using Quillet.Platform.Content;
using Quillet.Platform.Scene;
using Raylib_cs;
using Mesh = Quillet.Platform.Content.Mesh;

namespace Quillet.Desktop.Models;

/// <summary>
/// Draws the meshes of a node tree where the nodes are, with their base colours and textures,
/// through the lit shader, into whatever 3D camera is set. The GPU copies come from the store it is
/// handed, which decides how long they live.
/// </summary>
internal sealed class ModelDrawer : IDisposable
{
    private readonly LitShader shader = new();
    private Material material;
    private readonly Texture2D white;

    public ModelDrawer()
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        white = Albedo.Texture;
    }

    private unsafe ref MaterialMap Albedo => ref material.Maps[(int)MaterialMapIndex.Albedo];

    /// <summary>Draws every active node with meshes at or below <paramref name="node"/> at its place in the world.</summary>
    public void Draw(SceneNode node, GpuModels store)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshComponent { Mesh: { } mesh })
            {
                DrawMesh(mesh, node.LocalToWorld, store);
            }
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
