using System.Numerics;
using SkiaSharp;

namespace Quillet.LibraryGenerator;

/// <summary>
/// Where a model stands on its printed page: on the page's picture of it, as large as that picture
/// lets it be. The record's numbers are in the page node's space, which the reader scales by 0.4
/// around the page's centre (+X to the right, +Z towards the bottom edge, metres).
/// </summary>
internal static class Placement
{
    public const float PageNodeScale = 0.4f;
    public const float PageWidthMetres = 0.2f;

    /// <summary>Facing the reader: the models face +Z, the page's bottom edge.</summary>
    public static readonly Vector3 Turn = Vector3.Zero;

    /// <summary>
    /// No taller than this (metres), so seen straight on from a hand's length the model's top stays
    /// over the page, and a little room around the footprint for the idle loop's swing.
    /// </summary>
    private const float MaxHeightMetres = 0.075f;
    private const float Margin = 0.85f;

    public static (Vector3 Position, float Scale) Of(Part model)
    {
        var (min, max) = Bounds(model, Matrix4x4.Identity);
        var picture = Pages.PictureArea;
        var metresPerPixel = PageWidthMetres / Pages.PageWidth;
        var width = picture.Width * metresPerPixel;
        var depth = picture.Height * metresPerPixel;
        var size = max - min;

        // A part below y = 0 (the boat's keel) is lifted onto the page; one above it (the sun) floats.
        var bottom = MathF.Min(min.Y, 0);
        var metres = Margin * MathF.Min(MathF.Min(width / size.X, depth / size.Z), MaxHeightMetres / (max.Y - bottom));
        var centre = PageMetres(new SKPoint(picture.MidX, picture.MidY), metresPerPixel);
        var footprint = new Vector3((min.X + max.X) / 2, bottom, (min.Z + max.Z) / 2) * metres;
        return ((centre - footprint) / PageNodeScale, metres / PageNodeScale);
    }

    /// <summary>A pixel of the page as a point on it, in metres from its centre.</summary>
    private static Vector3 PageMetres(SKPoint pixel, float metresPerPixel) =>
        new((pixel.X - (Pages.PageWidth / 2f)) * metresPerPixel, 0, (pixel.Y - (Pages.PageHeight / 2f)) * metresPerPixel);

    private static (Vector3 Min, Vector3 Max) Bounds(Part part, Matrix4x4 parent)
    {
        var world = GlbWriter.LocalMatrix(part) * parent;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in part.Shape?.Positions ?? [])
        {
            var at = Vector3.Transform(p, world);
            min = Vector3.Min(min, at);
            max = Vector3.Max(max, at);
        }

        foreach (var child in part.Parts)
        {
            var (childMin, childMax) = Bounds(child, world);
            min = Vector3.Min(min, childMin);
            max = Vector3.Max(max, childMax);
        }

        return (min, max);
    }
}
