/*
 * Of carries each mesh vertex under a node into world space and grows one axis-aligned box around
 * them, so the result holds only until a node moves. It gives null when there is no vertex.
 */
using System.Numerics;
using Quillet.Platform.Content;
using Quillet.Platform.Core;

namespace Quillet.Desktop.Authoring;

/// <summary>The box, in world space, around every mesh at or below a node.</summary>
internal readonly record struct ModelBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) / 2;

    public Vector3 Size => Max - Min;

    /// <summary>
    /// Half the diagonal: a 3 by 4 by 0 box gives 2.5. The floor keeps a single point from having
    /// radius zero.
    /// </summary>
    public float Radius => Math.Max(Size.Length() / 2, 1e-6f);

    public static ModelBounds? Of(SceneNode root)
    {
        // Starting inside out makes the first vertex set both corners; if min stays infinite, no
        // vertex was found.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var node in root.SelfAndDescendants())
        {
            var toWorld = node.LocalToWorld;
            foreach (var mesh in node.GetComponents<MeshComponent>())
            {
                foreach (var p in mesh.Mesh?.Positions ?? [])
                {
                    var world = Vector3.Transform(p, toWorld);
                    min = Vector3.Min(min, world);
                    max = Vector3.Max(max, world);
                }
            }
        }

        return float.IsFinite(min.X) ? new ModelBounds(min, max) : null;
    }
}
