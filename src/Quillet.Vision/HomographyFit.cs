using System.Numerics;
using System.Runtime.Intrinsics;
using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// A homography fitted robustly to point pairs: RANSAC over four-point solutions, then the
/// inliers' least squares refined on their reprojection error (Levenberg–Marquardt), as OpenCV's
/// RANSAC does. Ours because OpenCV's spends about 20 µs a sample: on a false pose, where few
/// points agree and every one of the 500 samples is drawn, that was 10 ms an alignment.
/// Samples come from a fixed seed, so the same points always fit the same.
/// </summary>
internal static class HomographyFit
{
    private const int SampleAttempts = 100;
    private const int RefineSteps = 10;

    // The four triangles of a sample of four.
    private static readonly (int, int, int)[] Triangles = [(0, 1, 2), (1, 2, 3), (0, 2, 3), (0, 1, 3)];

    /// <summary>The mapping and how many pairs it maps within <paramref name="threshold"/> pixels, or null when no sample held.</summary>
    public static (Homography Mapping, int Inliers)? Robust(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, double threshold, int maxSamples, double confidence)
    {
        var n = from.Count;
        if (n < 4 || to.Count != n)
        {
            return null;
        }

        // Both sides centred and scaled to about unit spread, so the solutions are well conditioned.
        var (a, fromNorm) = Normalised(from);
        var (b, toNorm) = Normalised(to);
        var pairs = new Planar(a, b);
        var limit = threshold * toNorm.Scale * threshold * toNorm.Scale;
        var random = 0x9E3779B9u;
        Span<int> sample = stackalloc int[4];
        Span<double> h = stackalloc double[8];
        Span<double> best = stackalloc double[8];
        var bestCount = 0;
        var samples = maxSamples;
        for (var s = 0; s < samples; s++)
        {
            if (!Draw(a, b, n, ref random, sample) || !SolveFour(a, b, sample, h))
            {
                continue;
            }

            var count = CountWithin(pairs, h, limit, null);
            if (count > bestCount)
            {
                bestCount = count;
                h.CopyTo(best);
                samples = Math.Min(maxSamples, SamplesNeeded(count / (double)n, confidence));
            }
        }

        if (bestCount < 4)
        {
            return null;
        }

        // Refined on the sample's inliers and counted again over all pairs (as OpenCV's does);
        // once more when that gained pairs, since a sample's own inliers may leave out a side of the page.
        var inlier = new bool[n];
        var agreeing = CountWithin(pairs, best, limit, inlier);
        for (var round = 0; round < 2; round++)
        {
            if (LeastSquares(a, b, inlier, h))
            {
                h.CopyTo(best);
            }

            Refine(a, b, inlier, best);
            var before = agreeing;
            agreeing = CountWithin(pairs, best, limit, inlier);
            if (agreeing <= before)
            {
                break;
            }
        }

        return (Denormalised(best, fromNorm, toNorm), agreeing);
    }

    private static (double[] Points, (double X, double Y, double Scale) Norm) Normalised(IReadOnlyList<Point2f> points)
    {
        double cx = 0, cy = 0;
        foreach (var p in points)
        {
            cx += p.X;
            cy += p.Y;
        }

        cx /= points.Count;
        cy /= points.Count;
        double spread = 0;
        foreach (var p in points)
        {
            spread += Math.Sqrt(((p.X - cx) * (p.X - cx)) + ((p.Y - cy) * (p.Y - cy)));
        }

        var scale = spread > 1e-9 ? points.Count / spread : 1;
        var result = new double[points.Count * 2];
        for (var i = 0; i < points.Count; i++)
        {
            result[2 * i] = (points[i].X - cx) * scale;
            result[(2 * i) + 1] = (points[i].Y - cy) * scale;
        }

        return (result, (cx, cy, scale));
    }

    /// <summary>Four distinct pairs whose triangles turn the same way on both sides (a homography keeps that; chance pairs seldom do).</summary>
    private static bool Draw(double[] a, double[] b, int n, ref uint random, Span<int> sample)
    {
        for (var attempt = 0; attempt < SampleAttempts; attempt++)
        {
            for (var k = 0; k < 4; k++)
            {
                int pick;
                do
                {
                    random ^= random << 13;
                    random ^= random >> 17;
                    random ^= random << 5;
                    pick = (int)(random % (uint)n);
                }
                while (sample[..k].Contains(pick));

                sample[k] = pick;
            }

            if (Consistent(a, b, sample))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Consistent(double[] a, double[] b, ReadOnlySpan<int> s)
    {
        var negative = 0;
        foreach (var (x, y, z) in Triangles)
        {
            int i = s[x], j = s[y], k = s[z];
            var first = Turn(a, i, j, k);
            var second = Turn(b, i, j, k);
            if (Math.Abs(first) < 1e-9 || Math.Abs(second) < 1e-9)
            {
                return false;
            }

            negative += first * second < 0 ? 1 : 0;
        }

        return negative is 0 or 4;
    }

    private static double Turn(double[] p, int i, int j, int k) =>
        ((p[2 * j] - p[2 * i]) * (p[(2 * k) + 1] - p[(2 * i) + 1])) - ((p[(2 * j) + 1] - p[(2 * i) + 1]) * (p[2 * k] - p[2 * i]));

    /// <summary>
    /// The homography (its last entry 1) that maps the four pairs exactly: through the unit square,
    /// as the mapping from the square to the targets after the inverse of the one to the sources
    /// (closed forms, a tenth of the work of solving the eight equations).
    /// </summary>
    private static bool SolveFour(double[] a, double[] b, ReadOnlySpan<int> sample, Span<double> h)
    {
        Span<double> from = stackalloc double[9];
        Span<double> to = stackalloc double[9];
        if (!SquareTo(a, sample, from) || !SquareTo(b, sample, to))
        {
            return false;
        }

        // The adjugate inverts up to scale, which the last entry's division removes.
        Span<double> back = stackalloc double[9];
        back[0] = (from[4] * from[8]) - (from[5] * from[7]);
        back[1] = (from[2] * from[7]) - (from[1] * from[8]);
        back[2] = (from[1] * from[5]) - (from[2] * from[4]);
        back[3] = (from[5] * from[6]) - (from[3] * from[8]);
        back[4] = (from[0] * from[8]) - (from[2] * from[6]);
        back[5] = (from[2] * from[3]) - (from[0] * from[5]);
        back[6] = (from[3] * from[7]) - (from[4] * from[6]);
        back[7] = (from[1] * from[6]) - (from[0] * from[7]);
        back[8] = (from[0] * from[4]) - (from[1] * from[3]);
        Span<double> product = stackalloc double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                product[(3 * r) + c] = (to[3 * r] * back[c]) + (to[(3 * r) + 1] * back[3 + c]) + (to[(3 * r) + 2] * back[6 + c]);
            }
        }

        var last = product[8];
        if (Math.Abs(last) < 1e-12)
        {
            return false;
        }

        for (var k = 0; k < 8; k++)
        {
            h[k] = product[k] / last;
        }

        return true;
    }

    /// <summary>The homography from the unit square's corners (0,0), (1,0), (1,1), (0,1) to the four sampled points in turn.</summary>
    private static bool SquareTo(double[] p, ReadOnlySpan<int> s, Span<double> m)
    {
        double x0 = p[2 * s[0]], y0 = p[(2 * s[0]) + 1], x1 = p[2 * s[1]], y1 = p[(2 * s[1]) + 1];
        double x2 = p[2 * s[2]], y2 = p[(2 * s[2]) + 1], x3 = p[2 * s[3]], y3 = p[(2 * s[3]) + 1];
        double sx = x0 - x1 + x2 - x3, sy = y0 - y1 + y2 - y3;
        double dx1 = x1 - x2, dx2 = x3 - x2, dy1 = y1 - y2, dy2 = y3 - y2;
        var determinant = (dx1 * dy2) - (dx2 * dy1);
        if (Math.Abs(determinant) < 1e-12)
        {
            return false;
        }

        var g = ((sx * dy2) - (dx2 * sy)) / determinant;
        var k = ((dx1 * sy) - (sx * dy1)) / determinant;
        m[0] = x1 - x0 + (g * x1);
        m[1] = x3 - x0 + (k * x3);
        m[2] = x0;
        m[3] = y1 - y0 + (g * y1);
        m[4] = y3 - y0 + (k * y3);
        m[5] = y0;
        m[6] = g;
        m[7] = k;
        m[8] = 1;
        return true;
    }

    /// <summary>The two linear equations one pair gives the eight unknowns, and their right-hand sides.</summary>
    private static void Row(double x, double y, double u, double v, Span<double> first, Span<double> second, out double firstValue, out double secondValue)
    {
        first[0] = x;
        first[1] = y;
        first[2] = 1;
        first[3] = first[4] = first[5] = 0;
        first[6] = -u * x;
        first[7] = -u * y;
        second[0] = second[1] = second[2] = 0;
        second[3] = x;
        second[4] = y;
        second[5] = 1;
        second[6] = -v * x;
        second[7] = -v * y;
        firstValue = u;
        secondValue = v;
    }

    /// <summary>How many pairs the mapping puts within the limit (squared, normalised units), four at a time.</summary>
    private static int CountWithin(Planar pairs, ReadOnlySpan<double> h, double limit, bool[]? inlier)
    {
        var (h0, h1, h2) = (Vector256.Create(h[0]), Vector256.Create(h[1]), Vector256.Create(h[2]));
        var (h3, h4, h5) = (Vector256.Create(h[3]), Vector256.Create(h[4]), Vector256.Create(h[5]));
        var (h6, h7) = (Vector256.Create(h[6]), Vector256.Create(h[7]));
        var within = Vector256.Create(limit);
        var count = 0;
        for (var i = 0; i < pairs.FromX.Length; i += Planar.Lanes)
        {
            var x = Vector256.Create<double>(pairs.FromX.AsSpan(i));
            var y = Vector256.Create<double>(pairs.FromY.AsSpan(i));
            // The same operations in the same order as one pair at a time, so a pair on the limit counts alike.
            var w = (h6 * x) + (h7 * y) + Vector256<double>.One;
            var du = ((((h0 * x) + (h1 * y)) + h2) / w) - Vector256.Create<double>(pairs.ToX.AsSpan(i));
            var dv = ((((h3 * x) + (h4 * y)) + h5) / w) - Vector256.Create<double>(pairs.ToY.AsSpan(i));
            var agree = Vector256.GreaterThan(w, Vector256<double>.Zero) & Vector256.LessThanOrEqual((du * du) + (dv * dv), within);
            var bits = agree.ExtractMostSignificantBits();
            count += BitOperations.PopCount(bits);
            if (inlier != null)
            {
                for (var k = 0; k < Planar.Lanes && i + k < inlier.Length; k++)
                {
                    inlier[i + k] = ((bits >> k) & 1) != 0;
                }
            }
        }

        return count;
    }

    private static int SamplesNeeded(double share, double confidence)
    {
        var allRight = Math.Pow(share, 4);
        return allRight >= 1 ? 0 : (int)Math.Ceiling(Math.Log(1 - confidence) / Math.Log(1 - Math.Max(allRight, 1e-12)));
    }

    /// <summary>The linear least-squares homography of the inliers.</summary>
    private static bool LeastSquares(double[] a, double[] b, bool[] inlier, Span<double> h)
    {
        Span<double> normal = stackalloc double[64];
        Span<double> right = stackalloc double[8];
        Span<double> first = stackalloc double[8];
        Span<double> second = stackalloc double[8];
        normal.Clear();
        right.Clear();
        for (var i = 0; i < inlier.Length; i++)
        {
            if (!inlier[i])
            {
                continue;
            }

            Row(a[2 * i], a[(2 * i) + 1], b[2 * i], b[(2 * i) + 1], first, second, out var u, out var v);
            Accumulate(normal, right, first, u);
            Accumulate(normal, right, second, v);
        }

        right.CopyTo(h);
        return Solve(normal, h, 8);
    }

    private static void Accumulate(Span<double> normal, Span<double> right, ReadOnlySpan<double> row, double value)
    {
        for (var r = 0; r < 8; r++)
        {
            if (row[r] == 0)
            {
                continue;
            }

            for (var c = 0; c < 8; c++)
            {
                normal[(r * 8) + c] += row[r] * row[c];
            }

            right[r] += row[r] * value;
        }
    }

    /// <summary>Levenberg–Marquardt on the inliers' squared reprojection error.</summary>
    private static void Refine(double[] a, double[] b, bool[] inlier, Span<double> h)
    {
        Span<double> normal = stackalloc double[64];
        Span<double> gradient = stackalloc double[8];
        Span<double> step = stackalloc double[8];
        Span<double> trial = stackalloc double[8];
        Span<double> du = stackalloc double[8];
        Span<double> dv = stackalloc double[8];
        var cost = Cost(a, b, inlier, h);
        var damping = 1e-3;
        for (var iteration = 0; iteration < RefineSteps && cost > 0; iteration++)
        {
            normal.Clear();
            gradient.Clear();
            for (var i = 0; i < inlier.Length; i++)
            {
                if (!inlier[i])
                {
                    continue;
                }

                double x = a[2 * i], y = a[(2 * i) + 1];
                var w = (h[6] * x) + (h[7] * y) + 1;
                var u = ((h[0] * x) + (h[1] * y) + h[2]) / w;
                var v = ((h[3] * x) + (h[4] * y) + h[5]) / w;
                du.Clear();
                dv.Clear();
                du[0] = dv[3] = x / w;
                du[1] = dv[4] = y / w;
                du[2] = dv[5] = 1 / w;
                du[6] = -u * x / w;
                du[7] = -u * y / w;
                dv[6] = -v * x / w;
                dv[7] = -v * y / w;
                Accumulate(normal, gradient, du, u - b[2 * i]);
                Accumulate(normal, gradient, dv, v - b[(2 * i) + 1]);
            }

            for (var r = 0; r < 8; r++)
            {
                normal[(r * 8) + r] *= 1 + damping;
                step[r] = -gradient[r];
            }

            if (!Solve(normal, step, 8))
            {
                return;
            }

            for (var r = 0; r < 8; r++)
            {
                trial[r] = h[r] + step[r];
            }

            var trialCost = Cost(a, b, inlier, trial);
            if (trialCost < cost)
            {
                var gain = cost - trialCost;
                trial.CopyTo(h);
                cost = trialCost;
                damping /= 10;
                if (gain <= 1e-12 * cost)
                {
                    return;
                }
            }
            else
            {
                damping *= 10;
            }
        }
    }

    private static double Cost(double[] a, double[] b, bool[] inlier, ReadOnlySpan<double> h)
    {
        double sum = 0;
        for (var i = 0; i < inlier.Length; i++)
        {
            if (inlier[i])
            {
                double x = a[2 * i], y = a[(2 * i) + 1];
                var w = (h[6] * x) + (h[7] * y) + 1;
                var du = (((h[0] * x) + (h[1] * y) + h[2]) / w) - b[2 * i];
                var dv = (((h[3] * x) + (h[4] * y) + h[5]) / w) - b[(2 * i) + 1];
                sum += (du * du) + (dv * dv);
            }
        }

        return sum;
    }

    /// <summary>Gaussian elimination with partial pivoting: solves m·x = rhs in place of rhs; false when m is singular.</summary>
    private static bool Solve(Span<double> m, Span<double> rhs, int size)
    {
        for (var col = 0; col < size; col++)
        {
            var pivot = col;
            for (var r = col + 1; r < size; r++)
            {
                if (Math.Abs(m[(r * size) + col]) > Math.Abs(m[(pivot * size) + col]))
                {
                    pivot = r;
                }
            }

            if (Math.Abs(m[(pivot * size) + col]) < 1e-12)
            {
                return false;
            }

            if (pivot != col)
            {
                for (var c = 0; c < size; c++)
                {
                    (m[(col * size) + c], m[(pivot * size) + c]) = (m[(pivot * size) + c], m[(col * size) + c]);
                }

                (rhs[col], rhs[pivot]) = (rhs[pivot], rhs[col]);
            }

            for (var r = col + 1; r < size; r++)
            {
                var factor = m[(r * size) + col] / m[(col * size) + col];
                if (factor == 0)
                {
                    continue;
                }

                for (var c = col; c < size; c++)
                {
                    m[(r * size) + c] -= factor * m[(col * size) + c];
                }

                rhs[r] -= factor * rhs[col];
            }
        }

        for (var r = size - 1; r >= 0; r--)
        {
            var sum = rhs[r];
            for (var c = r + 1; c < size; c++)
            {
                sum -= m[(r * size) + c] * rhs[c];
            }

            rhs[r] = sum / m[(r * size) + r];
        }

        return true;
    }

    /// <summary>The normalised-coordinates homography back in pixels: to⁻¹ · h · from, its last entry 1.</summary>
    private static Homography Denormalised(ReadOnlySpan<double> h, (double X, double Y, double Scale) from, (double X, double Y, double Scale) to)
    {
        var n = new Homography([h[0], h[1], h[2], h[3], h[4], h[5], h[6], h[7], 1]);
        var fromPixels = new Homography([from.Scale, 0, -from.X * from.Scale, 0, from.Scale, -from.Y * from.Scale, 0, 0, 1]);
        var toPixels = new Homography([1 / to.Scale, 0, to.X, 0, 1 / to.Scale, to.Y, 0, 0, 1]);
        var pixels = fromPixels.Then(n).Then(toPixels);
        var last = pixels[2, 2];
        return new Homography([.. Enumerable.Range(0, 9).Select(i => pixels[i / 3, i % 3] / last)]);
    }

    /// <summary>
    /// The normalised pairs one array per coordinate, padded to whole vectors with pairs that never
    /// agree (a target of NaN), so counting needs no loop for the rest.
    /// </summary>
    private sealed class Planar
    {
        public const int Lanes = 4;

        public Planar(double[] from, double[] to)
        {
            var n = from.Length / 2;
            var padded = (n + Lanes - 1) / Lanes * Lanes;
            (FromX, FromY, ToX, ToY) = (new double[padded], new double[padded], new double[padded], new double[padded]);
            for (var i = 0; i < padded; i++)
            {
                var real = i < n;
                FromX[i] = real ? from[2 * i] : 0;
                FromY[i] = real ? from[(2 * i) + 1] : 0;
                ToX[i] = real ? to[2 * i] : double.NaN;
                ToY[i] = real ? to[(2 * i) + 1] : double.NaN;
            }
        }

        public double[] FromX { get; }

        public double[] FromY { get; }

        public double[] ToX { get; }

        public double[] ToY { get; }
    }
}
