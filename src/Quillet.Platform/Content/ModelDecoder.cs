using System.Numerics;
using Quillet.Platform.Assets;
using Quillet.Platform.Scene;
using SharpGLTF.Schema2;

namespace Quillet.Platform.Content;

/// <summary>Turns a glTF-binary model into a node tree with a mesh component for each triangle primitive.</summary>
internal static class ModelDecoder
{
    public static ModelTemplate Decode(string path, ReadOnlyMemory<byte> bytes)
    {
        ModelRoot model;
        try
        {
            // Parsing from memory gives the model no folder, so it cannot name files outside the bundle.
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes.ToArray()), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e)
        {
            throw new RecordFormatException($"The model {path} cannot be decoded: {e.Message}", e);
        }

        var root = new SceneNode(Path.GetFileNameWithoutExtension(path));
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var textures = new Dictionary<int, Picture>();
        foreach (var node in scene?.VisualChildren ?? [])
        {
            AddNode(path, node, root, textures);
        }

        return new ModelTemplate(path, root);
    }

    private static void AddNode(string path, Node source, SceneNode parent, Dictionary<int, Picture> textures)
    {
        var node = parent.AddChild(source.Name ?? "node" + source.LogicalIndex);
        if (Matrix4x4.Decompose(source.LocalMatrix, out var scale, out var rotation, out var translation))
        {
            node.LocalScale = scale;
            node.LocalRotation = rotation;
            node.LocalPosition = translation;
        }

        foreach (var primitive in source.Mesh?.Primitives ?? [])
        {
            if (primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES && primitive.GetVertexAccessor("POSITION") != null)
            {
                node.AddComponent(new MeshComponent { Mesh = ToMesh(path, primitive, textures) });
            }
        }

        foreach (var child in source.VisualChildren)
        {
            AddNode(path, child, node, textures);
        }
    }

    private static Mesh ToMesh(string path, MeshPrimitive primitive, Dictionary<int, Picture> textures)
    {
        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array().ToArray();
        var indices = primitive.IndexAccessor != null
            ? primitive.GetIndices().Select(i => (int)i).ToArray()
            : Enumerable.Range(0, positions.Length).ToArray();
        if (indices.Any(i => i >= positions.Length))
        {
            throw new RecordFormatException($"The model {path} has an index past its vertices");
        }

        var baseColour = primitive.Material?.FindChannel("BaseColor");
        return new Mesh(positions, indices)
        {
            Normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray(),
            TextureCoordinates = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray(),
            Colours = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray().ToArray(),
            BaseColour = baseColour?.Color ?? Vector4.One,
            Texture = Texture(path, baseColour?.Texture, textures),
        };
    }

    private static Picture? Texture(string path, Texture? texture, Dictionary<int, Picture> textures)
    {
        var image = texture?.PrimaryImage;
        if (image == null)
        {
            return null;
        }

        if (!textures.TryGetValue(image.LogicalIndex, out var picture))
        {
            picture = PictureDecoder.Decode($"{path}#image{image.LogicalIndex}", image.Content.Content);
            textures[image.LogicalIndex] = picture;
        }

        return picture;
    }
}
