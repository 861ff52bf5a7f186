using System.Numerics;
using Quillet.Platform.UI;

namespace Quillet.Desktop.Ar;

/// <summary>
/// The 3D camera that matches the camera picture: the lens's intrinsics (focal length from the
/// field of view, principal point at the centre, square pixels) mapped onto the screen rectangle
/// where the picture is drawn, so a point in the camera's space lands on the pixel of the picture
/// that filmed it. Camera space is the scene's: metres, looking along −Z with +Y up.
/// </summary>
public readonly record struct ArProjection(int FrameWidth, int FrameHeight, double FieldOfViewDegrees, ScreenRect Picture, int ScreenWidth, int ScreenHeight)
{
    public const float Near = 0.01f;
    public const float Far = 20f;

    public double Focal => FrameWidth / 2.0 / Math.Tan(FieldOfViewDegrees * Math.PI / 360);

    /// <summary>Screen pixels per picture pixel (the picture keeps its aspect).</summary>
    public double Scale => Picture.Width / FrameWidth;

    /// <summary>Where a point of the camera's space appears, in screen pixels (origin top left).</summary>
    public Vector2 Project(Vector3 cameraSpace)
    {
        var depth = -cameraSpace.Z;
        var u = (Focal * cameraSpace.X / depth) + (FrameWidth / 2.0);
        var v = (-Focal * cameraSpace.Y / depth) + (FrameHeight / 2.0);
        return new Vector2((float)(Picture.X + (u * Scale)), (float)(Picture.Y + (v * Scale)));
    }

    /// <summary>Where a pixel of the camera picture appears on the screen.</summary>
    public Vector2 ToScreen(Vector2 framePixel) => new((float)(Picture.X + (framePixel.X * Scale)), (float)(Picture.Y + (framePixel.Y * Scale)));

    /// <summary>
    /// The clip-space projection for column vectors (OpenGL's convention) that puts camera-space
    /// points where <see cref="Project"/> does.
    /// </summary>
    public Matrix4x4 ClipFromCamera()
    {
        var sx = (float)(2 * Scale * Focal / ScreenWidth);
        var sy = (float)(2 * Scale * Focal / ScreenHeight);
        var ox = (float)((2 * (Picture.X + (Scale * FrameWidth / 2)) / ScreenWidth) - 1);
        var oy = (float)(1 - (2 * (Picture.Y + (Scale * FrameHeight / 2)) / ScreenHeight));
        return new Matrix4x4(
            sx, 0, -ox, 0,
            0, sy, -oy, 0,
            0, 0, -(Far + Near) / (Far - Near), -2 * Far * Near / (Far - Near),
            0, 0, -1, 0);
    }
}
