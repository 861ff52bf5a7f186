using System.Numerics;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Models;
using Raylib_cs;
using Mesh = Quillet.Platform.Assets.Mesh;

namespace Quillet.Desktop.Models;

/// <summary>
/// Draws the meshes of a node tree where the nodes are, with their base colours and textures,
/// through the lit shader, into whatever 3D camera is set; or their footprint on a page, for its
/// shadow. The GPU copies come from the store it is handed, which decides how long they live. A
/// skinned mesh is bent by its copy's joint matrices.
/// </summary>
internal sealed class ModelDrawer : IDisposable
{
    private readonly LitShader lit = new();
    private readonly FootprintShader footprint = new();
    private readonly Matrix4x4[] joints = new Matrix4x4[Skin.MaxJoints];
    private readonly Texture2D white;
    private Material litMaterial;
    private Material footprintMaterial;

    public ModelDrawer()
    {
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit.Shader;
        footprintMaterial = Raylib.LoadMaterialDefault();
        footprintMaterial.Shader = footprint.Shader;
        white = Albedo.Texture;
    }

    /// <summary>The colours of the light from all around and of the directional light, each 0 to 1 a channel.</summary>
    public void Light(Vector3 ambient, Vector3 light) => lit.Light(ambient, light);

    /// <summary>Draws every active node with meshes at or below <paramref name="node"/> at its place in the world.</summary>
    public void Draw(SceneNode node, GpuModels store) => Walk(node, store, Matrix4x4.Identity, lit.Skinned, shaded: true);

    /// <summary>
    /// Draws the footprint of the meshes at or below <paramref name="node"/> on a page, into the
    /// target that is set: <paramref name="worldToPage"/> takes the world into the page's space.
    /// </summary>
    public void DrawFootprint(SceneNode node, GpuModels store, Matrix4x4 worldToPage, Vector2 halfExtent, float fadeHeight)
    {
        footprint.Cover(halfExtent, fadeHeight);
        Walk(node, store, worldToPage, footprint.Skinned, shaded: false);
    }

    public unsafe void Dispose()
    {
        // The materials own only their map tables; the shaders are ours and the white texture Raylib's.
        Raylib.MemFree(litMaterial.Maps);
        Raylib.MemFree(footprintMaterial.Maps);
        lit.Dispose();
        footprint.Dispose();
    }

    private unsafe ref MaterialMap Albedo => ref litMaterial.Maps[(int)MaterialMapIndex.Albedo];

    private void Walk(SceneNode node, GpuModels store, Matrix4x4 toSpace, SkinnedShader shader, bool shaded)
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
                bent = Bend(node, mesh, shader) || bent;
                // Raylib reads matrices for column vectors; System.Numerics writes them for row vectors.
                var transform = Matrix4x4.Transpose(node.LocalToWorld * toSpace);
                if (shaded)
                {
                    Paint(mesh, store);
                }

                foreach (var part in store.For(mesh))
                {
                    Raylib.DrawMesh(part, shaded ? litMaterial : footprintMaterial, transform);
                }
            }
        }

        if (bent)
        {
            shader.Joints([]);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], store, toSpace, shader, shaded);
        }
    }

    /// <summary>Hands the shader the joint matrices of a skinned mesh's copy; false for a mesh that does not bend.</summary>
    private bool Bend(SceneNode node, Mesh mesh, SkinnedShader shader)
    {
        var matrices = mesh.Joints != null && node.GetComponent<SkinComponent>() is { } skin ? skin.JointMatrices : [];
        for (var j = 0; j < matrices.Length; j++)
        {
            joints[j] = Matrix4x4.Transpose(matrices[j]);
        }

        shader.Joints(joints.AsSpan(0, matrices.Length));
        return !matrices.IsEmpty;
    }

    private void Paint(Mesh mesh, GpuModels store)
    {
        var c = mesh.BaseColour;
        Albedo.Color = new Color((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));
        Albedo.Texture = mesh.Texture != null && store.For(mesh.Texture) is { } texture ? texture : white;
    }
}
