using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Quillet.LibraryGenerator;

/// <summary>Writes a tree of parts as glTF-binary: one node a part, one mesh a shape, one material a paint.</summary>
internal static class GlbWriter
{
    public static byte[] Write(Part root)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "Quillet library generator";
        var scene = model.UseScene("Scene");
        var materials = new Dictionary<Paint, Material>();
        var meshes = new Dictionary<(Shape, Paint), Mesh>();
        AddNode(model, scene.CreateNode(root.Name), root, materials, meshes);
        return [.. model.WriteGLB()];
    }

    private static void AddNode(ModelRoot model, Node node, Part part, Dictionary<Paint, Material> materials, Dictionary<(Shape, Paint), Mesh> meshes)
    {
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(part.Scale, part.Rotation, part.Position);
        if (part.Shape is { } shape)
        {
            var paint = part.Paint ?? Paint.Of("white", 0xFFFFFF);
            if (!meshes.TryGetValue((shape, paint), out var mesh))
            {
                mesh = model.CreateMesh(part.Name);
                var primitive = mesh.CreatePrimitive();
                primitive.SetVertexAccessor("POSITION", Vertices(model, shape.Positions, DimensionType.VEC3));
                primitive.SetVertexAccessor("NORMAL", Vertices(model, shape.Normals, DimensionType.VEC3));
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
            AddNode(model, node.CreateNode(child.Name), child, materials, meshes);
        }
    }

    private static Accessor Vertices<T>(ModelRoot model, List<T> values, DimensionType dimensions)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(dimensions));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, List<int> indices)
    {
        var bytes = MemoryMarshal.AsBytes(indices.Select(i => checked((ushort)i)).ToArray().AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }

    private static Material Material(ModelRoot model, Paint paint, Dictionary<Paint, Material> materials)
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
            baseColour.SetTexture(0, image);
        }

        var roughness = material.FindChannel("MetallicRoughness")!.Value;
        roughness.SetFactor("MetallicFactor", 0);
        roughness.SetFactor("RoughnessFactor", 0.8f);
        materials[paint] = material;
        return material;
    }
}
