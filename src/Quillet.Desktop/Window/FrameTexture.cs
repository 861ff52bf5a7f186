/*
 * Keeps a camera picture on the GPU for drawing. Show converts each new frame to RGBA in a reused
 * buffer and uploads it, replacing the texture only when the picture size changes. Show and
 * Dispose call OpenGL, so both need the thread that holds the window's context.
 */
using OpenCvSharp;
using Quillet.Desktop.Memory;
using Quillet.Platform.Camera;
using Raylib_cs;

namespace Quillet.Desktop.Window;

/// <summary>One GPU texture that always holds the newest camera picture given to it, refilled in place.</summary>
public sealed class FrameTexture : IDisposable
{
    private readonly Mat converted = new();
    private Texture2D texture;
    private long shownSequence = -1;
    private CameraFrame? shown;

    public Texture2D Texture => texture;

    /// <summary>Puts the picture into the texture, unless it is the one already there.</summary>
    public void Show(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Both are compared, so a frame object refilled under a new sequence number is uploaded
        // again.
        if (frame == shown && frame.Sequence == shownSequence)
        {
            return;
        }

        shown = frame;
        shownSequence = frame.Sequence;
        if (texture.Id == 0 || texture.Width != frame.Width || texture.Height != frame.Height)
        {
            // UpdateTexture overwrites existing storage and can't resize it, so a new size needs a
            // new texture.
            Release();
            var blank = Raylib.GenImageColor(frame.Width, frame.Height, Color.Black);
            texture = GpuMemory.LoadTexture("camera picture", blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }

        using var source = Mat.FromPixelData(frame.Height, frame.Width, frame.Channels == 1 ? MatType.CV_8UC1 : MatType.CV_8UC3, frame.Pixels);
        // Four bytes per pixel, matching the format of the blank image that the texture was made
        // from.
        Cv2.CvtColor(source, converted, frame.Channels == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        unsafe
        {
            Raylib.UpdateTexture(texture, (void*)converted.Data);
        }
    }

    public void Dispose()
    {
        Release();
        converted.Dispose();
    }

    private void Release()
    {
        if (texture.Id != 0)
        {
            GpuMemory.Unload(texture);
            texture = default;
        }
    }
}
