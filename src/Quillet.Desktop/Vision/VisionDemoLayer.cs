/*
 * Draws the tracking state over the live camera picture, once per rendered frame. The session's
 * current frame is uploaded to one reused texture and scaled to fit the window, and the same scale
 * and origin then map the tracker's corners and the projected axes from picture pixels to window
 * pixels. Until the session has a frame, only a waiting message appears. The layer owns the
 * texture, so it must be disposed while the window's OpenGL context still exists.
 */
using System.Numerics;
using OpenCvSharp;
using Quillet.Desktop.Ar;
using Quillet.Desktop.Window;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Vision;
using Raylib_cs;

namespace Quillet.Desktop.Vision;

/// <summary>Draws the camera picture fitted to the window, each tracked page's outline and axes, and the page names and timings.</summary>
public sealed class VisionDemoLayer(ArSession session, ImageTracker tracker, VisionRecogniser recogniser) : IDrawLayer, IDisposable
{
    private readonly FrameTexture picture = new();

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var frame = session.CurrentFrame;
        if (frame == null)
        {
            Raylib.DrawText("Waiting for the camera...", 20, 20, 24, Raylib_cs.Color.RayWhite);
            return;
        }

        picture.Show(frame);
        // The smaller ratio fits the whole picture and the origin centres it. A 640x480 picture in
        // a 540x960 window gets min(0.84, 2) = 0.84, is drawn 540x405 and starts at (0, 277.5).
        var scale = Math.Min(world.Screen.Width / (float)frame.Width, world.Screen.Height / (float)frame.Height);
        var origin = new Vector2((world.Screen.Width - (frame.Width * scale)) / 2, (world.Screen.Height - (frame.Height * scale)) / 2);
        Raylib.DrawTextureEx(picture.Texture, origin, 0, scale, Raylib_cs.Color.White);
        Vector2 ToScreen(Vector2 p) => origin + (p * scale);

        // Built from this frame's size and field of view, so projected points come out in the same
        // pixels as the corners.
        var camera = new CameraModel(frame.Width, frame.Height, frame.FieldOfViewDegrees);
        // The outline below indexes corners 0 to 3, so a page with any other number is left out,
        // also from the status line.
        var tracked = tracker.Controllers.Where(c => c.IsTracked && c.Corners.Count == 4).ToList();
        foreach (var page in tracked)
        {
            for (var i = 0; i < 4; i++)
            {
                Raylib.DrawLineEx(ToScreen(page.Corners[i]), ToScreen(page.Corners[(i + 1) % 4]), 3, Raylib_cs.Color.Lime);
            }

            DrawAxes(page, camera, ToScreen);
            Raylib.DrawText($"{page.Target?.Name}", (int)ToScreen(page.Corners[0]).X, (int)ToScreen(page.Corners[0]).Y - 26, 22, Raylib_cs.Color.Yellow);
        }

        var status = tracked.Count == 0 ? "no page" : string.Join(", ", tracked.Select(c => c.Target?.Name));
        Raylib.DrawText($"{status}   recognition {recogniser.LastMilliseconds:F1} ms   {Raylib.GetFPS()} fps", 12, 12, 20, Raylib_cs.Color.RayWhite);
        Raylib.DrawText("arrows/drag move, W/S near/far, I/K J/L tilt, A/D turn", 12, world.Screen.Height - 30, 18, Raylib_cs.Color.LightGray);
    }

    public void Dispose() => picture.Dispose();

    /// <summary>The page's x (red), bottom-edge z (blue) and normal y (green) axes, 5 cm long, from its centre.</summary>
    private static void DrawAxes(ImageTargetController page, CameraModel camera, Func<Vector2, Vector2> toScreen)
    {
        var pose = new PagePose(page.Node.LocalPosition, page.Node.LocalRotation);
        Vector2 Project(Vector3 scene)
        {
            // Scene space has y up and looks along negative z, while the camera model has y down
            // and z forward: (0, 0.1, -0.5) becomes (0, -0.1, 0.5).
            var p = camera.Project(new Vec3d(scene.X, -scene.Y, -scene.Z));
            return toScreen(new Vector2(p.X, p.Y));
        }

        var centre = Project(pose.Position);
        Raylib.DrawLineEx(centre, Project(pose.Position + Vector3.Transform(Vector3.UnitX * 0.05f, pose.Rotation)), 3, Raylib_cs.Color.Red);
        Raylib.DrawLineEx(centre, Project(pose.Position + Vector3.Transform(Vector3.UnitY * 0.05f, pose.Rotation)), 3, Raylib_cs.Color.Green);
        Raylib.DrawLineEx(centre, Project(pose.Position + Vector3.Transform(Vector3.UnitZ * 0.05f, pose.Rotation)), 3, Raylib_cs.Color.Blue);
    }
}
