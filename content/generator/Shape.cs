/*
 * Builds simple solids as indexed triangles: positions, normals and texture coordinates run in
 * parallel, one entry per vertex, and every three indices make a triangle. Each factory adds its
 * vertices through Add and then indexes them by counting from where they began, so the order of
 * adding matters. Solids are wound counter-clockwise seen from outside, matching their normals.
 * Where flat faces meet, vertices are repeated, because each face needs its own normal.
 */
using System.Numerics;

namespace Quillet.LibraryGenerator;

/// <summary>Triangles with normals and texture coordinates, centred on the origin unless said otherwise.</summary>
internal sealed class Shape
{
    /// <summary>
    /// Finished tubes by exact dimensions and side count. The stored instance itself is handed out,
    /// so changing a returned tube would change it for every part that uses it.
    /// </summary>
    private static readonly Dictionary<(float, float, float, int), Shape> Tubes = [];

    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    public List<int> Indices { get; } = [];

    /// <summary>A box of this size; each face carries the whole texture.</summary>
    public static Shape Box(float width, float height, float depth)
    {
        var shape = new Shape();
        var half = new Vector3(width, height, depth) / 2;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
        {
            // The top and bottom faces take Z as their up direction, since Y is parallel to their
            // normal and the cross product below would be zero.
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var side = Vector3.Cross(up, normal);
            var start = shape.Positions.Count;
            foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) })
            {
                // Corners are first found on a cube from -1 to 1, then stretched by half the size.
                // For a 2 by 4 by 6 box, the +X face starts at (1, -1, 1), which becomes (1, -2,
                // 3).
                var corner = normal + (side * ((u * 2) - 1)) + (up * ((v * 2) - 1));
                shape.Add(corner * half, normal, new Vector2(u, 1 - v));
            }

            shape.Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return shape;
    }

    /// <summary>
    /// A closed tube along Y from 0 to <paramref name="height"/>, narrowing from one radius to the other (a cone
    /// when the top is 0). Equal tubes are one shape, so a model's wheels or rays share one mesh.
    /// </summary>
    public static Shape Tube(float bottomRadius, float topRadius, float height, int sides = 20)
    {
        if (Tubes.TryGetValue((bottomRadius, topRadius, height, sides), out var made))
        {
            return made;
        }

        var shape = new Shape();
        Tubes[(bottomRadius, topRadius, height, sides)] = shape;
        // Tilts the normals so they stand square to a slanting wall. Radii 1 and 0 over height 2
        // give 0.5: the normal (1, 0.5) and the wall's direction (-1, 2) have a dot product of 0.
        // The height must not be zero.
        var slope = (bottomRadius - topRadius) / height;
        // Runs one step past the last side: the closing column stands where the first did but has
        // u = 1, so the texture does not run backwards across the last side.
        for (var i = 0; i <= sides; i++)
        {
            var angle = MathF.Tau * i / sides;
            var (sin, cos) = MathF.SinCos(angle);
            var normal = Vector3.Normalize(new Vector3(cos, slope, sin));
            shape.Add(new Vector3(cos * bottomRadius, 0, sin * bottomRadius), normal, new Vector2(i / (float)sides, 1));
            shape.Add(new Vector3(cos * topRadius, height, sin * topRadius), normal, new Vector2(i / (float)sides, 0));
            if (i < sides)
            {
                // Columns add a bottom and then a top vertex, so column i starts at 2i. This holds
                // only while the wall is added before the caps.
                var a = i * 2;
                shape.Indices.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
            }
        }

        shape.Cap(bottomRadius, 0, -Vector3.UnitY, sides);
        // A cone ends in a point, so a top radius of 0 needs no lid.
        if (topRadius > 0)
        {
            shape.Cap(topRadius, height, Vector3.UnitY, sides);
        }

        return shape;
    }

    /// <summary>A sphere of this radius; scale its node to make eggs, leaves and petals.</summary>
    public static Shape Sphere(float radius, int rings = 10, int segments = 16)
    {
        var shape = new Shape();
        for (var ring = 0; ring <= rings; ring++)
        {
            // Ring 0 is the pole at +Y and the last ring the pole at -Y; each pole is a full row
            // of vertices at one point.
            var (sinT, cosT) = MathF.SinCos(MathF.PI * ring / rings);
            for (var segment = 0; segment <= segments; segment++)
            {
                var (sinP, cosP) = MathF.SinCos(MathF.Tau * segment / segments);
                var normal = new Vector3(sinT * cosP, cosT, sinT * sinP);
                shape.Add(normal * radius, normal, new Vector2(segment / (float)segments, ring / (float)rings));
            }
        }

        for (var ring = 0; ring < rings; ring++)
        {
            for (var segment = 0; segment < segments; segment++)
            {
                // A row holds segments + 1 vertices, the seam column included. With 16 segments,
                // ring 1 starts at 17 and the ring below it at 34.
                var a = (ring * (segments + 1)) + segment;
                var b = a + segments + 1;
                shape.Indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }

        return shape;
    }

    /// <summary>A flat triangle standing in the XY plane, seen from both sides (fins, sails, ears).</summary>
    public static Shape Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        var shape = new Shape();
        foreach (var side in new[] { 1f, -1f })
        {
            var start = shape.Positions.Count;
            foreach (var p in new[] { a, b, c })
            {
                shape.Add(new Vector3(p.X, p.Y, side * 0.005f), Vector3.UnitZ * side, new Vector2(p.X, 1 - p.Y));
            }

            // The back repeats the corners in reverse so that it faces -Z. The front faces +Z only
            // if a, b and c run counter-clockwise seen from +Z.
            shape.Indices.AddRange(side > 0 ? [start, start + 1, start + 2] : [start, start + 2, start + 1]);
        }

        return shape;
    }

    /// <summary>
    /// Closes one end with a fan around a centre vertex. The rim is added afresh because the wall's
    /// vertices carry sideways normals, and the winding flips with the normal so that either lid
    /// faces outwards.
    /// </summary>
    private void Cap(float radius, float y, Vector3 normal, int sides)
    {
        var centre = Positions.Count;
        Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= sides; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / sides);
            Add(new Vector3(cos * radius, y, sin * radius), normal, new Vector2(0.5f + (cos / 2), 0.5f + (sin / 2)));
        }

        for (var i = 0; i < sides; i++)
        {
            var a = centre + 1 + i;
            Indices.AddRange(normal.Y > 0 ? [centre, a + 1, a] : [centre, a, a + 1]);
        }
    }

    /// <summary>
    /// Keeps the three vertex lists equally long, so one index is valid in all of them.
    /// </summary>
    private void Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
    }
}
