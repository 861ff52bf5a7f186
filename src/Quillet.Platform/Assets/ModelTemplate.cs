using Quillet.Platform.Core;

namespace Quillet.Platform.Assets;

/// <summary>A 3D model as a node tree outside any world; each use makes a fresh copy.</summary>
public sealed class ModelTemplate(string name, SceneNode root)
{
    public string Name { get; } = name;

    public SceneNode Root { get; } = root.World == null
        ? root
        : throw new ArgumentException("A template must not live in a world.", nameof(root));

    public SceneNode Instantiate(SceneNode parent) => Root.Instantiate(parent);

    public override string ToString() => Name;
}
