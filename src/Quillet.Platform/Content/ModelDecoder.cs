using System.Numerics;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet.Platform.Models;
using SharpGLTF.Schema2;
using Mesh = Quillet.Platform.Assets.Mesh;
using Skin = Quillet.Platform.Models.Skin;

namespace Quillet.Platform.Content;

/// <summary>
/// Turns a glTF-binary model into a node tree with a mesh component for each triangle primitive, a
/// skin component on each node whose meshes bend with joints, and a rig on the root when the model
/// has animations or skins.
/// </summary>
internal static class ModelDecoder
{
    public static ModelTemplate Decode(string path, ReadOnlyMemory<byte> bytes, ContentBundleLimits limits, PictureBudget budget)
    {
        ModelRoot model;
        try
        {
            ModelGraph.Check(bytes.Span, limits);
            // Parsing from memory gives the model no folder, so it cannot name files outside the bundle.
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes.ToArray()), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e)
        {
            throw new RecordFormatException($"The model {path} cannot be decoded: {e.Message}", e);
        }

        var root = new SceneNode(Path.GetFileNameWithoutExtension(path));
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var textures = new Textures(path, budget);
        var made = new Dictionary<Node, SceneNode>();
        // Walked with a stack of its own: the depth is bounded, but a walk should not lean on the call stack.
        var pending = new Stack<(Node Source, SceneNode Parent)>((scene?.VisualChildren ?? []).Reverse().Select(n => (n, root)));
        while (pending.TryPop(out var next))
        {
            var node = AddNode(path, next.Source, next.Parent, textures);
            made[next.Source] = node;
            foreach (var child in next.Source.VisualChildren.Reverse())
            {
                pending.Push((child, node));
            }
        }

        try
        {
            ModelRigs.Add(model, root, made);
        }
        catch (InvalidDataException e)
        {
            throw new RecordFormatException($"The model {path} cannot be decoded: {e.Message}", e);
        }

        return new ModelTemplate(path, root);
    }

    private static SceneNode AddNode(string path, Node source, SceneNode parent, Textures textures)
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
                node.AddComponent(new MeshComponent { Mesh = ToMesh(path, primitive, textures, source.Skin != null) });
            }
        }

        return node;
    }

    private static Mesh ToMesh(string path, MeshPrimitive primitive, Textures textures, bool skinned)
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
        var mesh = new Mesh(positions, indices)
        {
            Normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray(),
            TextureCoordinates = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray(),
            Colours = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray().ToArray(),
            BaseColour = baseColour?.Color ?? Vector4.One,
            Texture = textures.Of(baseColour?.Texture),
            Joints = skinned ? ModelRigs.Joints(primitive) : null,
            Weights = skinned ? ModelRigs.Weights(primitive) : null,
        };
        AssetMemory.Meshes.Add(mesh);
        return mesh;
    }

    /// <summary>A model's textures, each decoded once and charged to its bundle's budget before it decodes.</summary>
    private sealed class Textures(string path, PictureBudget budget)
    {
        private readonly Dictionary<int, Picture> decoded = [];

        public Picture? Of(Texture? texture)
        {
            var image = texture?.PrimaryImage;
            if (image == null)
            {
                return null;
            }

            if (!decoded.TryGetValue(image.LogicalIndex, out var picture))
            {
                picture = PictureDecoder.Decode($"{path}#image{image.LogicalIndex}", image.Content.Content, budget);
                decoded[image.LogicalIndex] = picture;
            }

            return picture;
        }
    }
}
