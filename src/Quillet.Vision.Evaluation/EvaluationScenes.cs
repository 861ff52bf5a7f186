using OpenCvSharp;

namespace Quillet.Vision.Evaluation;

/// <summary>One generated camera frame: the page in view (or none), where it lies, and what the camera adds.</summary>
public sealed record EvaluationFrame(int? Page, PagePlacement? Placement, FrameEffects Effects, int Seed);

/// <summary>
/// Seeded camera frames for measuring recognition: a random page at a random pose (tilt up to 60°,
/// any roll, wholly inside the frame) covering a share of the frame's area drawn from one of the
/// <see cref="AreaBands"/> (each band equally often, log-uniform inside it), with blur, noise,
/// lighting, JPEG and sometimes an occluder; a share of frames show only the desk.
/// </summary>
public static class EvaluationScenes
{
    /// <summary>Shares of the frame's area a page covers, from across the room to close up.</summary>
    public static readonly (double Low, double High)[] AreaBands = [(0.02, 0.05), (0.05, 0.12), (0.12, 0.30), (0.30, 0.95)];

    // The largest span a placed page's bounding box may have, leaving the frame's edge in view.
    private const double MaxSpan = 0.98;

    public static EvaluationFrame Sample(Random random, CameraModel camera, IReadOnlyList<PageModel> pages, double emptyShare = 0.1)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(pages);
        var effects = new FrameEffects(
            Blur: random.NextDouble() < 0.5 ? random.NextDouble() * 1.5 : 0,
            Noise: random.NextDouble() * 6,
            Gain: 0.6 + (random.NextDouble() * 0.7),
            Gradient: random.NextDouble() * 0.4,
            GradientAngle: random.NextDouble() * Math.PI * 2,
            JpegQuality: random.Next(60, 96),
            Occlusion: random.NextDouble() < 0.25 ? 0.05 + (random.NextDouble() * 0.15) : 0);
        var seed = random.Next();
        if (pages.Count == 0 || random.NextDouble() < emptyShare)
        {
            return new EvaluationFrame(null, null, effects with { Occlusion = 0 }, seed);
        }

        var page = random.Next(pages.Count);
        var (low, high) = AreaBands[random.Next(AreaBands.Length)];
        var placement = PlaceByArea(
            camera,
            pages[page],
            tilt: random.NextDouble() * 60,
            tiltDirection: random.NextDouble() * 360,
            roll: random.NextDouble() * 360,
            area: low * Math.Pow(high / low, random.NextDouble()),
            random);
        return new EvaluationFrame(page, placement, effects, seed);
    }

    /// <summary>
    /// A placement at which the page covers the given share of the frame's area, or as much as
    /// still fits wholly inside it, shifted at random.
    /// </summary>
    public static PagePlacement PlaceByArea(CameraModel camera, PageModel page, double tilt, double tiltDirection, double roll, double area, Random random)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(random);
        var placement = PagePlacement.Create(tilt, tiltDirection, roll, new Vec3d(0, 0, 0.5));
        for (var i = 0; i < 4; i++)
        {
            var current = AreaShare(camera, Corners(camera, page, placement));
            var p = placement.Position;
            placement = placement.MovedTo(new Vec3d(p.Item0, p.Item1, p.Item2 * Math.Sqrt(current / area)));
        }

        // Off the frame's centre a tilted page shows another area than in the middle, so the
        // span is corrected at the chosen shift until the page covers the area it was drawn for.
        var (shiftX, shiftY) = (random.NextDouble(), random.NextDouble());
        var span = Math.Min(MaxSpan, Span(camera, page, placement));
        var placed = Place(camera, page, placement, span, shiftX, shiftY);
        for (var i = 0; i < 6; i++)
        {
            var shown = AreaShare(camera, Corners(camera, page, placed));
            var corrected = Math.Min(MaxSpan, span * Math.Sqrt(area / shown));
            if (Math.Abs(shown - area) < 0.02 * area || Math.Abs(corrected - span) < 1e-4)
            {
                break;
            }

            span = corrected;
            placed = Place(camera, page, placement, span, shiftX, shiftY);
        }

        return placed;
    }

    /// <summary>The share of the frame's area inside the page's outline.</summary>
    public static double AreaShare(CameraModel camera, Point2f[] corners)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Math.Abs(Quad.Area(corners)) / (camera.Width * (double)camera.Height);
    }

    /// <summary>The index of the area band a share falls in (the nearest band outside them all).</summary>
    public static int BandOf(double share)
    {
        for (var b = 0; b < AreaBands.Length; b++)
        {
            if (share < AreaBands[b].High)
            {
                return b;
            }
        }

        return AreaBands.Length - 1;
    }

    /// <summary>
    /// A placement at which the page's bounding box spans the given share of the frame (the larger
    /// of its width and height shares), shifted at random but kept wholly inside the frame.
    /// </summary>
    public static PagePlacement Place(CameraModel camera, PageModel page, double tilt, double tiltDirection, double roll, double span, Random random)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(random);
        return Place(camera, page, PagePlacement.Create(tilt, tiltDirection, roll, new Vec3d(0, 0, 0.5)), span, random.NextDouble(), random.NextDouble());
    }

    /// <summary>The page at the span, shifted to the given fractions (0 to 1) of the room it has across and down the frame.</summary>
    private static PagePlacement Place(CameraModel camera, PageModel page, PagePlacement placement, double span, double shiftX, double shiftY)
    {
        for (var i = 0; i < 4; i++)
        {
            var current = Span(camera, page, placement);
            var p = placement.Position;
            placement = placement.MovedTo(new Vec3d(p.Item0, p.Item1, p.Item2 * current / span));
        }

        var (minX, minY, maxX, maxY) = Bounds(camera, page, placement);
        var dx = Lerp(-minX + 2, camera.Width - 2 - maxX, shiftX);
        var dy = Lerp(-minY + 2, camera.Height - 2 - maxY, shiftY);
        var centred = placement.Position;
        for (var shrink = 1.0; shrink > 0.01; shrink /= 2)
        {
            var z = centred.Item2;
            var moved = placement.MovedTo(new Vec3d(dx * shrink * z / camera.Focal, dy * shrink * z / camera.Focal, z));
            var (x0, y0, x1, y1) = Bounds(camera, page, moved);
            if (x0 >= 0 && y0 >= 0 && x1 <= camera.Width && y1 <= camera.Height)
            {
                return moved;
            }
        }

        return placement;
    }

    public static double Span(CameraModel camera, PageModel page, PagePlacement placement)
    {
        var (minX, minY, maxX, maxY) = Bounds(camera, page, placement);
        return Math.Max((maxX - minX) / camera.Width, (maxY - minY) / camera.Height);
    }

    public static Point2f[] Corners(CameraModel camera, PageModel page, PagePlacement placement)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(placement);
        return placement.PageToFrame(camera, page).Map(page.Outline);
    }

    private static (double MinX, double MinY, double MaxX, double MaxY) Bounds(CameraModel camera, PageModel page, PagePlacement placement)
    {
        var corners = Corners(camera, page, placement);
        return (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);
}
