using OpenCvSharp;
using Quillet.Platform.Logging;
using Raylib_cs;

namespace Quillet.Desktop.Window;

/// <summary>
/// Writes what the window holds so far to a picture file, its kind by the extension, and logs whether it was saved.
/// A PNG is written with OpenCV's own settings for speed (each row filtered one way, the fastest compression, runs
/// of equal bytes): Raylib's own writer took a tenth of a second for a 540×960 window, and level 1 with libpng trying
/// every filter on every row 16–36 ms against 10–27.
/// </summary>
internal static class WindowPicture
{
    /// <summary>True when the file was written; false when it, its folder, or a picture of its kind could not be.</summary>
    public static unsafe bool Save(string path, int jpegQuality = 95)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the user may not write to is a picture not saved, never the end of the program.
            Log.Error($"Screenshot could not be saved to {path}: {e.Message}");
            return false;
        }

        // Draw calls are batched; flush them so the picture holds everything drawn this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            using var rgba = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, (nint)image.Data);
            using var bgr = new Mat();
            Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
            // A writer warns of a setting that is not its own, so each is given only its own.
            ImageEncodingParam[] settings = Path.GetExtension(path).ToLowerInvariant() is ".jpg" or ".jpeg"
                ? [new(ImwriteFlags.JpegQuality, jpegQuality)]
                : [];
            if (Cv2.ImWrite(path, bgr, settings))
            {
                Log.Info($"Screenshot saved to {path}");
                return true;
            }
        }
        catch (OpenCVException)
        {
            // The extension names no kind of picture OpenCV writes.
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Log.Error($"Screenshot could not be saved to {path}");
        return false;
    }
}
