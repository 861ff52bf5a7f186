/*
 * Paints a tree of parts as a 2D picture on a Skia canvas, with no depth buffer. DrawModel has
 * Collect walk the tree, carry the shapes into view space, drop the faces turned away and give
 * each remaining triangle one colour; DrawModel then fits those triangles to the area and paints
 * them back to front. Picture puts the result on a disc and encodes it. Decoded textures stay in a
 * static dictionary between calls.
 */
using System.Numerics;
using SkiaSharp;

namespace Quillet.LibraryGenerator;

/// <summary>
/// Draws a model as a flat-shaded picture (triangles far to near, lit from the upper left), so the
/// pictures, pages and covers show the same objects the reader puts on the page.
/// </summary>
internal static class Art
{
    /// <summary>
    /// Points towards the light in view space, where the normals it meets already are, so the light
    /// stays at the viewer's upper left whatever the yaw and pitch.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.4f, 0.8f, 0.6f));
    /// <summary>
    /// Delegates are equal when their method and target are, so a texture shared by many parts is
    /// decoded once.
    /// </summary>
    private static readonly Dictionary<Func<byte[]>, SKBitmap> Decoded = [];

    public static SKColor Colour(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>Draws the model to fill <paramref name="area"/>, seen from the front, a little from above and from its right.</summary>
    public static void DrawModel(SKCanvas canvas, Part model, SKRect area, float yaw = -30, float pitch = 15)
    {
        var view = Matrix4x4.CreateRotationY(float.DegreesToRadians(yaw)) * Matrix4x4.CreateRotationX(float.DegreesToRadians(pitch));
        var triangles = new List<(Vector3 A, Vector3 B, Vector3 C, SKColor Colour)>();
        Collect(model, Matrix4x4.Identity, view, triangles);
        // Min and Max throw on an empty sequence, so a model with no visible face leaves here with
        // the canvas untouched.
        if (triangles.Count == 0)
        {
            return;
        }

        var points = triangles.SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        float minX = points.Min(p => p.X), maxX = points.Max(p => p.X), minY = points.Min(p => p.Y), maxY = points.Max(p => p.Y);
        // The smaller ratio keeps the proportions and fits both ways. Neither extent is zero, as
        // each collected triangle covers some area in the view.
        var scale = Math.Min(area.Width / (maxX - minX), area.Height / (maxY - minY));
        var centre = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
        // Y grows upwards in the view but downwards on the canvas, hence the minus.
        SKPoint ToScreen(Vector3 p) => new(area.MidX + ((p.X - centre.X) * scale), area.MidY - ((p.Y - centre.Y) * scale));

        // The thin stroke in the fill's own colour covers the hairline gaps that antialiasing
        // leaves between neighbouring triangles.
        using var paint = new SKPaint { IsAntialias = true, StrokeWidth = 0.8f, Style = SKPaintStyle.StrokeAndFill };
        foreach (var t in triangles.OrderBy(t => t.A.Z + t.B.Z + t.C.Z))
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(ToScreen(t.A));
            builder.LineTo(ToScreen(t.B));
            builder.LineTo(ToScreen(t.C));
            builder.Close();
            using var path = builder.Detach();
            paint.Color = t.Colour;
            canvas.DrawPath(path, paint);
        }
    }

    /// <summary>A square picture of the model on a soft disc of the book's colour, as PNG.</summary>
    public static byte[] Picture(Part model, uint background, int size = 256)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var disc = new SKPaint { Color = Colour(background), IsAntialias = true };
        // At size 256 the disc's radius is about 123 and the model's box runs from 36 to 220, so
        // only the box's corners can reach past the disc.
        canvas.DrawCircle(size / 2f, size / 2f, size * 0.48f, disc);
        DrawModel(canvas, model, new SKRect(size * 0.14f, size * 0.14f, size * 0.86f, size * 0.86f));
        return Encode(surface, SKEncodedImageFormat.Png, 100);
    }

    public static byte[] Encode(SKSurface surface, SKEncodedImageFormat format, int quality)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }

    private static void Collect(Part part, Matrix4x4 parent, Matrix4x4 view, List<(Vector3, Vector3, Vector3, SKColor)> triangles)
    {
        // Vectors are rows here, so the product applies left to right: scale, turn, move, then the
        // parent. GlbWriter.LocalMatrix uses the same order, which keeps pictures and models
        // alike.
        var world = Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Position) * parent;
        if (part.Shape is { } shape)
        {
            var toView = world * view;
            var texture = part.Paint?.Texture is { } make ? Texture(make) : null;
            var colour = part.Paint?.Colour ?? Vector4.One;
            for (var i = 0; i < shape.Indices.Count; i += 3)
            {
                var (a, b, c) = (shape.Indices[i], shape.Indices[i + 1], shape.Indices[i + 2]);
                var pa = Vector3.Transform(shape.Positions[a], toView);
                var pb = Vector3.Transform(shape.Positions[b], toView);
                var pc = Vector3.Transform(shape.Positions[c], toView);
                var normal = Vector3.Cross(pb - pa, pc - pa);
                // The viewer is on the +Z side, so a normal with no positive Z belongs to a face
                // turned away or seen edge-on.
                if (normal.Z <= 0)
                {
                    continue;
                }

                var surface = colour;
                if (texture != null)
                {
                    var uv = (shape.Uvs[a] + shape.Uvs[b] + shape.Uvs[c]) / 3;
                    // One texel, at the middle of the triangle's UVs, colours the whole face. The
                    // clamp matters at the edge: a U of 1 on 256 pixels gives 256, one past the
                    // last column.
                    var texel = texture.GetPixel(Math.Clamp((int)(uv.X * texture.Width), 0, texture.Width - 1), Math.Clamp((int)(uv.Y * texture.Height), 0, texture.Height - 1));
                    surface *= new Vector4(texel.Red / 255f, texel.Green / 255f, texel.Blue / 255f, 1);
                }

                // Ranges from 0.5 for a face turned from the light to 1 for one square to it; a
                // face looking straight at the viewer gets about 0.78.
                var light = 0.5f + (0.5f * Math.Max(0, Vector3.Dot(Vector3.Normalize(normal), Light)));
                triangles.Add((pa, pb, pc, new SKColor(Byte(surface.X * light), Byte(surface.Y * light), Byte(surface.Z * light))));
            }
        }

        foreach (var child in part.Parts)
        {
            Collect(child, world, view, triangles);
        }
    }

    private static SKBitmap Texture(Func<byte[]> make)
    {
        if (!Decoded.TryGetValue(make, out var bitmap))
        {
            bitmap = SKBitmap.Decode(make());
            Decoded[make] = bitmap;
        }

        return bitmap;
    }

    private static byte Byte(float value) => (byte)Math.Clamp(value * 255, 0, 255);
}
