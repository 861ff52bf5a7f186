/*
 * Finds what was drawn between two readings of the window and writes it as a black and white
 * image. Begin takes the first reading; Save takes the second and compares them. Save does not
 * flush Raylib's batch, so the caller must do that first or queued drawing is missed.
 */
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Quillet.Platform.Logging;
using Raylib_cs;

namespace Quillet.Desktop.Ar;

/// <summary>The pixels that drawing the models changed: the window read before and after them.</summary>
internal sealed class ModelMask : IDisposable
{
    private const int Changed = 40;

    private Raylib_cs.Image before;

    private ModelMask(Raylib_cs.Image before) => this.before = before;

    public static ModelMask Begin()
    {
        // Flushes what is already queued, which would otherwise reach the window later and count
        // as a change.
        Rlgl.DrawRenderBatchActive();
        return new ModelMask(Raylib.LoadImageFromScreen());
    }

    public unsafe void Save(string file, IEnumerable<Vector2> pageCorners)
    {
        var after = Raylib.LoadImageFromScreen();
        try
        {
            // The Mats use the images' own memory, so both images must stay loaded until the Mats
            // are disposed at the end of the try block.
            using var first = Mat.FromPixelData(before.Height, before.Width, MatType.CV_8UC4, (nint)before.Data);
            using var second = Mat.FromPixelData(after.Height, after.Width, MatType.CV_8UC4, (nint)after.Data);
            using var difference = new Mat();
            Cv2.Absdiff(first, second, difference);
            using var grey = new Mat();
            Cv2.CvtColor(difference, grey, ColorConversionCodes.RGBA2GRAY);
            using var mask = new Mat();
            // The cut is about 13.3 on the weighted grey: a change of 40 in red alone gives about
            // 12 and stays black, while in green it gives about 23 and turns white.
            Cv2.Threshold(grey, mask, Changed / 3.0, 255, ThresholdTypes.Binary);
            Cv2.ImWrite(file, mask);
            var corners = string.Join(" ", pageCorners.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.X:F1},{c.Y:F1}")));
            Log.Info($"Model mask saved to {file}; page corners on screen: {corners}");
        }
        finally
        {
            Raylib.UnloadImage(after);
        }
    }

    public void Dispose() => Raylib.UnloadImage(before);
}
