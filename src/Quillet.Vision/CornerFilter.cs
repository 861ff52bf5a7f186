using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>
/// A one-euro filter on the four corners: still corners are smoothed hard (no jitter), moving
/// ones hardly at all (no lag), the cut-off rising with each corner's speed.
/// </summary>
public sealed class CornerFilter(double minCutoff = 1.0, double beta = 0.3, double derivativeCutoff = 3.0)
{
    private readonly double[] value = new double[8];
    private readonly double[] speed = new double[8];
    private bool primed;

    public void Reset() => primed = false;

    public Point2f[] Filter(Point2f[] corners, double seconds)
    {
        ArgumentNullException.ThrowIfNull(corners);
        var result = new Point2f[4];
        for (var i = 0; i < 8; i++)
        {
            var x = i % 2 == 0 ? corners[i / 2].X : corners[i / 2].Y;
            if (!primed)
            {
                value[i] = x;
                speed[i] = 0;
            }
            else
            {
                var rawSpeed = (x - value[i]) / seconds;
                speed[i] += Alpha(derivativeCutoff, seconds) * (rawSpeed - speed[i]);
                value[i] += Alpha(minCutoff + (beta * Math.Abs(speed[i])), seconds) * (x - value[i]);
            }
        }

        primed = true;
        for (var c = 0; c < 4; c++)
        {
            result[c] = new Point2f((float)value[2 * c], (float)value[(2 * c) + 1]);
        }

        return result;
    }

    private static double Alpha(double cutoff, double seconds)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + (tau / seconds));
    }
}
