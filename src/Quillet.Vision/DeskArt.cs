using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>The wooden desk the virtual camera lays pages on, and the fine grain of paper and wood.</summary>
public static class DeskArt
{
    /// <summary>A wooden desk: long grain, knots and a few stains; soft, so it offers few sharp corners.</summary>
    public static Mat Desk(int seed, int width, int height)
    {
        var random = new Random(seed);
        var desk = new Mat(height, width, MatType.CV_8UC3);
        var baseColour = new Vec3d(random.Next(40, 70), random.Next(80, 110), random.Next(120, 160));
        var phase = random.NextDouble() * 10;
        var pixels = desk.AsSpan<Vec3b>();
        // The grain's two bends depend on the column alone, so they are worked out once a column; they are added in
        // the formula's order, which keeps every pixel the same.
        var wave = new double[width];
        var sweep = new double[width];
        for (var x = 0; x < width; x++)
        {
            wave[x] = Math.Sin((x * 0.011) + phase) * 3.5;
            sweep[x] = Math.Sin(x * 0.002) * 7;
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var grain = Math.Sin((y * 0.09) + wave[x] + sweep[x]);
                var shade = 0.8 + (0.2 * grain);
                pixels[(y * width) + x] = new Vec3b((byte)(baseColour.Item0 * shade), (byte)(baseColour.Item1 * shade), (byte)(baseColour.Item2 * shade));
            }
        }

        for (var i = 0; i < 6; i++)
        {
            var centre = new Point(random.Next(width), random.Next(height));
            var axes = new Size(random.Next(10, 60), random.Next(5, 25));
            Cv2.Ellipse(desk, centre, axes, random.Next(180), 0, 360, Scalar.All(random.Next(30, 90)), -1, LineTypes.AntiAlias);
        }

        Cv2.GaussianBlur(desk, desk, new Size(0, 0), 2.5);
        AddGrain(desk, random, 6);
        return desk;
    }

    /// <summary>Adds seeded grey noise of the given sigma to a colour picture, in place.</summary>
    public static void AddGrain(Mat image, Random random, double sigma)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(random);
        using var noise = new Mat(image.Size(), MatType.CV_8UC3);
        Cv2.SetTheRNG((ulong)random.NextInt64(1, long.MaxValue));
        Cv2.Randn(noise, Scalar.All(128), Scalar.All(sigma));
        Cv2.AddWeighted(image, 1, noise, 1, -128, image);
    }
}
