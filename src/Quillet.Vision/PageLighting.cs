namespace Quillet.Vision;

/// <summary>
/// The light that turns a page into what the frame shows of it: f ≈ (a + b·x + c·y)·p + d, a
/// gain falling off linearly across the page and an offset, fitted by least squares on chosen
/// pixels, then once more without the pixels it explains worst (an occluder, a glare).
/// </summary>
internal readonly struct PageLighting
{
    private readonly double[] light;

    private PageLighting(double[] light) => this.light = light;

    public static PageLighting Fit(ComparedView frame, ComparedView page, bool[] use)
    {
        var first = new PageLighting(FitOnce(frame, page, use, null, double.MaxValue));
        var errors = first.Errors(frame, page);
        return new PageLighting(FitOnce(frame, page, use, errors, Math.Max(3 * Median(errors, use), 8)));
    }

    /// <summary>The median error of the chosen pixels, to a grey level (a histogram, not a sort).</summary>
    private static int Median(float[] errors, bool[] use)
    {
        Span<int> histogram = stackalloc int[256];
        var count = 0;
        for (var i = 0; i < errors.Length; i++)
        {
            if (use[i])
            {
                histogram[Math.Min(255, (int)errors[i])]++;
                count++;
            }
        }

        for (int level = 0, seen = 0; level < 256; level++)
        {
            seen += histogram[level];
            if (seen * 2 > count)
            {
                return level;
            }
        }

        return 0;
    }

    /// <summary>The gain at a pixel of the comparison view.</summary>
    public double Gain(int i, int width, int height) =>
        light[0] + (light[1] * (((i % width) / (double)width) - 0.5)) + (light[2] * (((i / width) / (double)height) - 0.5));

    /// <summary>How far the frame is, at each pixel, from the page under this light (0 where the frame does not reach).</summary>
    public float[] Errors(ComparedView frame, ComparedView page)
    {
        var f = frame.Values;
        var p = page.Values;
        int w = page.Size.Width, h = page.Size.Height;
        var errors = new float[p.Length];
        for (var y = 0; y < h; y++)
        {
            var rowGain = light[0] + (light[2] * ((y / (double)h) - 0.5));
            for (var x = 0; x < w; x++)
            {
                var i = (y * w) + x;
                var gain = rowGain + (light[1] * ((x / (double)w) - 0.5));
                errors[i] = f[i] < 0 ? 0 : (float)Math.Abs(f[i] - ((gain * p[i]) + light[3]));
            }
        }

        return errors;
    }

    private static double[] FitOnce(ComparedView frame, ComparedView page, bool[] use, float[]? errors, double limit)
    {
        var f = frame.Values;
        var p = page.Values;
        int w = page.Size.Width, h = page.Size.Height;
        // The sums of the normal equations for the terms p, x·p, y·p and 1 (symmetric, so ten of them).
        double pp = 0, pxp = 0, pyp = 0, p1 = 0, xx = 0, xy = 0, x1 = 0, yy = 0, y1 = 0, n = 0;
        double fp = 0, fx = 0, fy = 0, f1 = 0;
        for (var i = 0; i < p.Length; i++)
        {
            if (!use[i] || (errors != null && errors[i] > limit))
            {
                continue;
            }

            double v = p[i], x = (((i % w) / (double)w) - 0.5) * v, y = (((i / w) / (double)h) - 0.5) * v, value = f[i];
            pp += v * v;
            pxp += v * x;
            pyp += v * y;
            p1 += v;
            xx += x * x;
            xy += x * y;
            x1 += x;
            yy += y * y;
            y1 += y;
            n++;
            fp += value * v;
            fx += value * x;
            fy += value * y;
            f1 += value;
        }

        var normal = new double[,] { { pp, pxp, pyp, p1 }, { pxp, xx, xy, x1 }, { pyp, xy, yy, y1 }, { p1, x1, y1, n } };
        return Solve(normal, [fp, fx, fy, f1]);
    }

    /// <summary>Gaussian elimination with a touch of ridge, so a flat page (whose gain and offset cannot be told apart) still gets an answer.</summary>
    private static double[] Solve(double[,] a, double[] b)
    {
        const int n = 4;
        var trace = 0.0;
        for (var i = 0; i < n; i++)
        {
            trace += a[i, i];
        }

        for (var i = 0; i < n; i++)
        {
            a[i, i] += (1e-6 * trace / n) + 1e-9;
        }

        for (var col = 0; col < n; col++)
        {
            var pivot = col;
            for (var r = col + 1; r < n; r++)
            {
                pivot = Math.Abs(a[r, col]) > Math.Abs(a[pivot, col]) ? r : pivot;
            }

            for (var c = 0; c < n; c++)
            {
                (a[col, c], a[pivot, c]) = (a[pivot, c], a[col, c]);
            }

            (b[col], b[pivot]) = (b[pivot], b[col]);
            for (var r = col + 1; r < n; r++)
            {
                var k = a[r, col] / a[col, col];
                for (var c = col; c < n; c++)
                {
                    a[r, c] -= k * a[col, c];
                }

                b[r] -= k * b[col];
            }
        }

        var x = new double[n];
        for (var r = n - 1; r >= 0; r--)
        {
            var sum = b[r];
            for (var c = r + 1; c < n; c++)
            {
                sum -= a[r, c] * x[c];
            }

            x[r] = sum / a[r, r];
        }

        return x;
    }
}
