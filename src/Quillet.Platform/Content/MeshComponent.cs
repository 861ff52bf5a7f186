using Quillet.Platform.Assets;
using Quillet.Platform.Core;

namespace Quillet.Platform.Content;

/// <summary>Draws a mesh at its node. Copies of a model share the mesh, which nobody changes.</summary>
public sealed class MeshComponent : Component
{
    public Mesh? Mesh { get; set; }
}
