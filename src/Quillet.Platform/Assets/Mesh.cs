using System.Numerics;

namespace Quillet.Platform.Assets;

/// <summary>Triangles ready for drawing: vertices with optional normals, texture coordinates and colours.</summary>
public sealed class Mesh(Vector3[] positions, int[] indices)
{
    public Vector3[] Positions { get; } = positions;

    /// <summary>Three indices a triangle, into <see cref="Positions"/>.</summary>
    public int[] Indices { get; } = indices;

    public Vector3[]? Normals { get; init; }

    public Vector2[]? TextureCoordinates { get; init; }

    /// <summary>RGBA from 0 to 1, one a vertex.</summary>
    public Vector4[]? Colours { get; init; }

    /// <summary>The material's base colour, which multiplies the vertex colours and the texture.</summary>
    public Vector4 BaseColour { get; init; } = Vector4.One;

    public Picture? Texture { get; init; }

    /// <summary>For a mesh that bends with a skin: four joints a vertex, by their place in the skin.</summary>
    public Vector4[]? Joints { get; init; }

    /// <summary>How much each of a vertex's four joints moves it; the four add up to 1.</summary>
    public Vector4[]? Weights { get; init; }

    /// <summary>What its arrays hold, its texture not included.</summary>
    public long Bytes => (Positions.Length * 12L) + (Indices.Length * 4L) + ((Normals?.Length ?? 0) * 12L)
        + ((TextureCoordinates?.Length ?? 0) * 8L) + ((Colours?.Length ?? 0) * 16L) + ((Joints?.Length ?? 0) * 16L) + ((Weights?.Length ?? 0) * 16L);
}
