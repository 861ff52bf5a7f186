using OpenCvSharp;

namespace Quillet.Vision.Evaluation;

/// <summary>What detection scored on pages that are not flat: found as themselves with corners within 15 px, taken for another page, or missed.</summary>
public sealed record CurlReport(int Frames, int Found, int WrongPage)
{
    public double FoundShare => Frames == 0 ? 0 : Found / (double)Frames;
}

/// <summary>
/// A page of an open book: its spine edge (the left one) curls up towards the camera by up to an
/// eighth of the page's width, falling off towards the outer edge, and it sags gently along its
/// height. Drawn as a grid of small pieces, each with its own homography, so the renderer that
/// draws flat pages draws it too. A curled page is no plane, so its corners are scored within 15 px.
/// </summary>
public static class CurledPages
{
    private const int Columns = 10;
    private const int Rows = 4;
    // Pieces overlap by this many page pixels, so no desk shows between them.
    private const int Overlap = 2;

    /// <summary>The pieces of the curled page (crops of its picture, each with where it lands) and where its four corners land.</summary>
    public static (List<(Mat Picture, Homography PictureToFrame)> Pieces, Point2f[] Corners) Pieces(CameraModel camera, Mat picture, double widthMetres, PagePlacement placement, double lift, double sag)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(placement);
        int width = picture.Cols, height = picture.Rows;
        var metresPerPixel = widthMetres / width;
        Point2f Land(double x, double y)
        {
            // x, y in page pixels; the page's z axis points into the page, so up is against it.
            var u = x / width;
            var v = (2 * y / height) - 1;
            var up = (lift * widthMetres * (1 - u) * (1 - u)) - (sag * widthMetres * (1 - (v * v)));
            var flat = placement.ToCamera((x - (width / 2.0)) * metresPerPixel, (y - (height / 2.0)) * metresPerPixel);
            var r = placement.Rotation;
            return camera.Project(new Vec3d(flat.Item0 - (r[2] * up), flat.Item1 - (r[5] * up), flat.Item2 - (r[8] * up)));
        }

        var pieces = new List<(Mat, Homography)>();
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var x0 = Math.Max(0, (column * width / Columns) - Overlap);
                var y0 = Math.Max(0, (row * height / Rows) - Overlap);
                var x1 = Math.Min(width, ((column + 1) * width / Columns) + Overlap);
                var y1 = Math.Min(height, ((row + 1) * height / Rows) + Overlap);
                Point2f[] from = [new(0, 0), new(x1 - x0, 0), new(x1 - x0, y1 - y0), new(0, y1 - y0)];
                Point2f[] to = [Land(x0, y0), Land(x1, y0), Land(x1, y1), Land(x0, y1)];
                using var transform = Cv2.GetPerspectiveTransform(from, to);
                pieces.Add((new Mat(picture, new Rect(x0, y0, x1 - x0, y1 - y0)), Homography.FromMat(transform)));
            }
        }

        return (pieces, [Land(0, 0), Land(width, 0), Land(width, height), Land(0, height)]);
    }

    /// <summary>
    /// Seeded frames of curled pages (lift up to an eighth of the width, sag up to a fiftieth),
    /// otherwise as the single-frame evaluation makes them, no occluder: how many are found as
    /// themselves within 15 px, and how many are taken for another page.
    /// </summary>
    public static CurlReport Run(PageSet pages, int frames, int seed, CameraModel camera)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(camera);
        using var renderer = new SceneRenderer(camera, seed);
        using var detector = new PageDetector(pages.Models);
        var random = new Random(seed);
        int found = 0, wrong = 0, shown = 0;
        while (shown < frames)
        {
            var scene = EvaluationScenes.Sample(random, camera, pages.Models, 0);
            var (lift, sag) = (random.NextDouble() / 8, random.NextDouble() / 50);
            var page = scene.Page!.Value;
            var (pieces, corners) = Pieces(camera, pages.Pictures[page], pages.Models[page].WidthMetres, scene.Placement!, lift, sag);
            if (!corners.All(c => c.X >= 0 && c.Y >= 0 && c.X <= camera.Width && c.Y <= camera.Height))
            {
                continue;
            }

            shown++;
            using var colour = renderer.RenderMapped(pieces, scene.Effects with { Occlusion = 0 }, scene.Seed, pieces: true);
            using var grey = new Mat();
            Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
            var detections = detector.Detect(grey, 1);
            foreach (var (piece, _) in pieces)
            {
                piece.Dispose();
            }

            if (detections.Count == 0)
            {
                continue;
            }

            wrong += detections[0].Page != page ? 1 : 0;
            found += detections[0].Page == page && DetectionEvaluation.CornerError(corners, detections[0].Corners) <= 15 ? 1 : 0;
        }

        return new CurlReport(frames, found, wrong);
    }
}
