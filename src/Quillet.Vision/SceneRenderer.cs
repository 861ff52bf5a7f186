using OpenCvSharp;
using OpenCvSharp.Internal;
using OpenCvSharp.Internal.Vectors;

namespace Quillet.Vision;

/// <summary>
/// Renders what a camera sees of pages lying on a desk: each page warped into the frame under its
/// placement, then occluder, lighting, blur, noise and JPEG, all from a seed so frames repeat.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly Mat desk;
    // The sensor noise's buffer, drawn anew into the same memory for every frame.
    private readonly Mat noise = new();

    public SceneRenderer(CameraModel camera, int deskSeed = 7)
    {
        Camera = camera ?? throw new ArgumentNullException(nameof(camera));
        desk = DeskArt.Desk(deskSeed, camera.Width + 256, camera.Height + 256);
    }

    public CameraModel Camera { get; }

    /// <summary>A colour frame with the given pages, each a colour picture with its printed width.</summary>
    /// <remarks>The seed draws the noise, the occluder and, unless <paramref name="deskOffset"/> fixes it, which part of the desk is seen.</remarks>
    public Mat Render(IReadOnlyList<(Mat Picture, double WidthMetres, PagePlacement Placement)> pages, FrameEffects effects, int seed, Point? deskOffset = null)
    {
        ArgumentNullException.ThrowIfNull(pages);
        return RenderMapped([.. pages.Select(p => (p.Picture, p.Placement.PageToFrame(Camera, p.Picture.Cols, p.Picture.Rows, p.WidthMetres)))], effects, seed, deskOffset);
    }

    /// <summary>
    /// A colour frame with pictures drawn where their homographies put them: whole pages, or the
    /// pieces of a page that is not flat (<paramref name="pieces"/>: their edges, which meet, are
    /// drawn in their own colour rather than shaded towards what lies beyond).
    /// </summary>
    public Mat RenderMapped(IReadOnlyList<(Mat Picture, Homography PictureToFrame)> pictures, FrameEffects effects, int seed, Point? deskOffset = null, bool pieces = false)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(effects);
        var random = new Random(seed);
        var offset = deskOffset ?? new Point(random.Next(256), random.Next(256));
        using var deskView = new Mat(desk, new Rect(Math.Clamp(offset.X, 0, 255), Math.Clamp(offset.Y, 0, 255), Camera.Width, Camera.Height));
        var frame = deskView.Clone();
        var size = new Size(Camera.Width, Camera.Height);
        foreach (var (picture, homography) in pictures)
        {
            DrawPage(frame, picture, homography, size, effects.Occlusion, random, pieces ? BorderTypes.Replicate : BorderTypes.Constant);
        }

        Finish(frame, effects, random);
        return frame;
    }

    private static void DrawPage(Mat frame, Mat picture, Homography homography, Size size, double occlusion, Random random, BorderTypes edge)
    {
        Point2f[] outline = [new(0, 0), new(picture.Cols, 0), new(picture.Cols, picture.Rows), new(0, picture.Rows)];
        if (!homography.KeepsInFront(outline))
        {
            return;
        }

        var corners = homography.Map(outline);
        // Shrink first when the page is small in the frame, as a lens would average it.
        var scale = Math.Sqrt(Math.Abs(Quad.Area(corners)) / (picture.Cols * picture.Rows));
        using var source = new Mat();
        var sourceToPage = 1.0;
        if (scale < 0.7)
        {
            sourceToPage = Math.Max(scale * 1.4, 0.05);
            Cv2.Resize(picture, source, new Size(0, 0), sourceToPage, sourceToPage, InterpolationFlags.Area);
        }
        else
        {
            picture.CopyTo(source);
        }

        var shrink = new Homography([1 / sourceToPage, 0, 0, 0, 1 / sourceToPage, 0, 0, 0, 1]).Then(homography);
        // Only the part of the frame the page can touch is warped: a small page costs a small warp.
        var box = Touched(shrink, source.Size(), size);
        if (box.Width > 0 && box.Height > 0)
        {
            using var warpMatrix = shrink.Then(new Homography([1, 0, -box.X, 0, 1, -box.Y, 0, 0, 1])).ToMat();
            using var warped = new Mat();
            using var mask = new Mat();
            using var white = new Mat(source.Size(), MatType.CV_8UC1, Scalar.All(255));
            Cv2.WarpPerspective(source, warped, warpMatrix, box.Size, InterpolationFlags.Linear, edge);
            Cv2.WarpPerspective(white, mask, warpMatrix, box.Size, InterpolationFlags.Linear);
            using var inBox = new Mat(frame, box);
            warped.CopyTo(inBox, mask);
        }

        if (occlusion > 0)
        {
            Occlude(frame, corners, occlusion, random);
        }
    }

    /// <summary>
    /// The frame's pixels that a picture's warp can reach: the outline a pixel beyond the picture's
    /// edge, where linear interpolation still reaches into it, and a pixel more for rounding.
    /// </summary>
    private static Rect Touched(Homography pictureToFrame, Size picture, Size frame)
    {
        var corners = pictureToFrame.Map([new(-1, -1), new(picture.Width + 1, -1), new(picture.Width + 1, picture.Height + 1), new(-1, picture.Height + 1)]);
        var left = Math.Max(0, (int)Math.Floor(corners.Min(c => c.X)) - 1);
        var top = Math.Max(0, (int)Math.Floor(corners.Min(c => c.Y)) - 1);
        var right = Math.Min(frame.Width, (int)Math.Ceiling(corners.Max(c => c.X)) + 2);
        var bottom = Math.Min(frame.Height, (int)Math.Ceiling(corners.Max(c => c.Y)) + 2);
        return new Rect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>A rounded blob, like a hand or a mug, over one side of the page.</summary>
    private static void Occlude(Mat frame, Point2f[] corners, double share, Random random)
    {
        var centre = new Point2f(corners.Average(c => c.X), corners.Average(c => c.Y));
        var corner = corners[random.Next(4)];
        var area = Math.Abs(Quad.Area(corners)) * share;
        var radius = Math.Sqrt(area / Math.PI);
        var at = new Point2f(corner.X + ((centre.X - corner.X) * 0.35f), corner.Y + ((centre.Y - corner.Y) * 0.35f));
        var colour = new Scalar(random.Next(60, 120), random.Next(100, 160), random.Next(150, 220));
        Cv2.Ellipse(frame, new Point((int)at.X, (int)at.Y), new Size((int)(radius * 1.3), (int)(radius * 0.8)), random.Next(180), 0, 360, colour, -1, LineTypes.AntiAlias);
    }

    private void Finish(Mat frame, FrameEffects effects, Random random)
    {
        if (effects.Gradient != 0)
        {
            Light(frame, effects);
        }
        else if (effects.Gain != 1)
        {
            // Even light is one gain: the same rounding as the per-pixel multiply, in one pass.
            frame.ConvertTo(frame, MatType.CV_8UC3, effects.Gain);
        }

        if (effects.Blur > 0.05)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), effects.Blur);
        }

        if (effects.Noise > 0)
        {
            noise.Create(frame.Size(), MatType.CV_16SC3);
            Cv2.SetTheRNG((ulong)random.NextInt64(1, long.MaxValue));
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(effects.Noise));
            Cv2.Add(frame, noise, frame, dtype: MatType.CV_8U);
        }

        if (effects.JpegQuality > 0)
        {
            ThroughJpeg(frame, effects.JpegQuality);
        }
    }

    /// <summary>The gain with a linear fall-off across the frame along the gradient's angle.</summary>
    private static void Light(Mat frame, FrameEffects effects)
    {
        int rows = frame.Rows, cols = frame.Cols;
        double dx = Math.Cos(effects.GradientAngle), dy = Math.Sin(effects.GradientAngle);
        var across = new double[cols];
        for (var x = 0; x < cols; x++)
        {
            across[x] = ((x / (double)cols) - 0.5) * dx;
        }

        using var light = new Mat(frame.Size(), MatType.CV_32FC1);
        var span = light.AsSpan<float>();
        for (var y = 0; y < rows; y++)
        {
            var down = ((y / (double)rows) - 0.5) * dy;
            for (var x = 0; x < cols; x++)
            {
                span[(y * cols) + x] = (float)(effects.Gain * (1 + (effects.Gradient * ((across[x] + down) * 2))));
            }
        }

        using var light3 = new Mat();
        Cv2.Merge([light, light, light], light3);
        using var asFloat = new Mat();
        frame.ConvertTo(asFloat, MatType.CV_32FC3);
        Cv2.Multiply(asFloat, light3, asFloat);
        asFloat.ConvertTo(frame, MatType.CV_8UC3);
    }

    /// <summary>
    /// Compresses and decompresses the frame as a webcam's JPEG would, with OpenCV's codec: the encoded bytes stay in
    /// OpenCV's own buffer, where its managed call would copy them into a new array for every picture a camera films.
    /// </summary>
    private static unsafe void ThroughJpeg(Mat frame, int quality)
    {
        using var encoded = new VectorOfByte();
        using var input = InputArray.Create(frame);
        int[] settings = [(int)ImwriteFlags.JpegQuality, quality];
        NativeMethods.HandleException(NativeMethods.imgcodecs_imencode_vector(".jpg", input.CvPtr, encoded.CvPtr, settings, settings.Length, out var written));
        if (written == 0)
        {
            return;
        }

        NativeMethods.HandleException(NativeMethods.imgcodecs_imdecode_vector((byte*)encoded.ElemPtr, encoded.Size, (int)ImreadModes.Color, out var decodedPointer));
        using var decoded = Mat.FromNativePointer(decodedPointer);
        decoded.CopyTo(frame);
    }

    public void Dispose()
    {
        desk.Dispose();
        noise.Dispose();
    }
}
