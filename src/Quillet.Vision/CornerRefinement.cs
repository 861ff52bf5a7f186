using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// A page lying in an open book is no plane: it curls up towards the spine and sags, and the one
/// homography through it is a compromise whose corners can lie tens of pixels off. A smooth bend on
/// top of the plane (quadratic each way across the page) is fitted to where the alignment's track
/// points landed. Its corners are taken only when it explains most of the points the plane leaves
/// out, so a flat page keeps the plane's corners.
/// </summary>
internal static class CornerRefinement
{
    // A track point agrees with a mapping that puts it within this many pixels.
    private const double Agreeing = 1.5;
    // The bend must explain at least half the points the plane leaves out, and this many: on flat
    // pages it explained at most 4 more, points the flow lost that no smooth bend brings back.
    private const int MoreAtLeast = 6;
    // Each quarter of the page must hold this many agreeing points: a corner is never guessed from afar.
    private const int PerQuarter = 3;
    private const int Terms = 9;

    /// <summary>The page's corners where the bent page puts them, or the plane's when it explains the page as well.</summary>
    public static Point2f[] Corners(PageModel page, Alignment aligned)
    {
        var plane = aligned.Refined;
        var outline = page.Outline;
        var flat = plane.Map(outline);
        var (from, to) = (aligned.PagePoints, aligned.FramePoints);
        if (from.Count < 2 * Terms)
        {
            return flat;
        }

        var offsets = new Point2d[from.Count];
        for (var i = 0; i < from.Count; i++)
        {
            var p = plane.Map(from[i]);
            offsets[i] = new Point2d(to[i].X - p.X, to[i].Y - p.Y);
        }

        var planeAgrees = offsets.Count(o => Length(o) <= Agreeing);
        if (from.Count - planeAgrees < MoreAtLeast)
        {
            // Too few points left for any bend to explain more.
            return flat;
        }

        // Points of a bent page may lie this far off the plane; the bend is fitted to those, then
        // again to those it puts nearer, halving the distance down to the agreeing one.
        var limit = Math.Max(8, 0.06 * Math.Sqrt(Math.Abs(Quad.Area(flat))));
        var chosen = Enumerable.Range(0, from.Count).Where(i => Length(offsets[i]) <= limit).ToList();
        Bend? bend = null;
        while (chosen.Count >= 2 * Terms && limit > Agreeing)
        {
            limit = Math.Max(Agreeing, limit / 2);
            bend = Bend.Fit(page, from, offsets, chosen);
            chosen = Within(bend.Value, page, from, offsets, limit);
        }

        if (bend is not { } fitted || limit > Agreeing
            || chosen.Count - planeAgrees < Math.Max(MoreAtLeast, (from.Count - planeAgrees) / 2.0)
            || !CoversEveryQuarter(page, from, chosen))
        {
            return flat;
        }

        var bent = flat.Select((c, i) =>
        {
            var o = fitted.Offset(page, outline[i]);
            return new Point2f((float)(c.X + o.X), (float)(c.Y + o.Y));
        }).ToArray();
        return Quad.IsPlausible(bent, 0) ? bent : flat;
    }

    private static List<int> Within(Bend bend, PageModel page, List<Point2f> from, Point2d[] offsets, double limit) =>
        [.. Enumerable.Range(0, from.Count).Where(i => Length(bend.Offset(page, from[i]) - offsets[i]) <= limit)];

    private static bool CoversEveryQuarter(PageModel page, List<Point2f> from, List<int> chosen)
    {
        var quarters = new int[4];
        foreach (var i in chosen)
        {
            quarters[(from[i].X < page.Width / 2f ? 0 : 1) + (from[i].Y < page.Height / 2f ? 0 : 2)]++;
        }

        return quarters.All(q => q >= PerQuarter);
    }

    private static double Length(Point2d p) => Math.Sqrt((p.X * p.X) + (p.Y * p.Y));

    /// <summary>How far, in frame pixels, the page lies off the plane: a product of quadratics across and down the page.</summary>
    private readonly record struct Bend(double[] X, double[] Y)
    {
        public Point2d Offset(PageModel page, Point2f at)
        {
            var terms = TermsAt(page, at);
            double x = 0, y = 0;
            for (var k = 0; k < Terms; k++)
            {
                x += X[k] * terms[k];
                y += Y[k] * terms[k];
            }

            return new Point2d(x, y);
        }

        /// <summary>The least-squares bend through the chosen points' offsets.</summary>
        public static Bend Fit(PageModel page, List<Point2f> from, Point2d[] offsets, List<int> chosen)
        {
            using var normal = new Mat(Terms, Terms, MatType.CV_64FC1, Scalar.All(0));
            using var right = new Mat(Terms, 2, MatType.CV_64FC1, Scalar.All(0));
            var n = normal.AsSpan<double>();
            var r = right.AsSpan<double>();
            foreach (var i in chosen)
            {
                var terms = TermsAt(page, from[i]);
                for (var a = 0; a < Terms; a++)
                {
                    for (var b = 0; b < Terms; b++)
                    {
                        n[(a * Terms) + b] += terms[a] * terms[b];
                    }

                    r[2 * a] += terms[a] * offsets[i].X;
                    r[(2 * a) + 1] += terms[a] * offsets[i].Y;
                }
            }

            using var solved = new Mat();
            Cv2.Solve(normal, right, solved, DecompTypes.SVD);
            var s = solved.AsSpan<double>();
            double[] x = new double[Terms], y = new double[Terms];
            for (var k = 0; k < Terms; k++)
            {
                (x[k], y[k]) = (s[2 * k], s[(2 * k) + 1]);
            }

            return new Bend(x, y);
        }

        private static double[] TermsAt(PageModel page, Point2f at)
        {
            // Centred on the page, -1 to 1 each way, so the terms stay of one size.
            var u = (2.0 * at.X / page.Width) - 1;
            var v = (2.0 * at.Y / page.Height) - 1;
            double[] across = [1, u, u * u], down = [1, v, v * v];
            var terms = new double[Terms];
            for (var k = 0; k < Terms; k++)
            {
                terms[k] = across[k % 3] * down[k / 3];
            }

            return terms;
        }
    }
}
