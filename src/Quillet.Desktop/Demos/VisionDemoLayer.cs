/*
 * Turns the AR session's current camera frame and the tracker's controllers into one picture,
 * drawn back to front: camera image, then outlines, axes and names, then the status text. Page
 * corners are taken as frame pixels and axis ends are projected to frame pixels, so both go
 * through the same scale and offset as the image and stay on it at any window size. A frame's
 * timings reach the frame rate log last, after its text has been drawn.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Quillet.Desktop.Ar;
using Quillet.Desktop.TextRendering;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Window;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Vision;
using Raylib_cs;

namespace Quillet.Desktop.Demos;

/// <summary>
/// Draws the camera picture fitted to the window, each tracked page's outline and axes, and the
/// page names, the frame rate and where the time goes. Recognition runs beside the frame loop, so
/// a frame draws with the newest result there is and never waits for one.
/// </summary>
public sealed class VisionDemoLayer : IDrawLayer, IDisposable
{
    private readonly FrameTexture picture = new();
    private readonly ArSession session;
    private readonly ImageTracker tracker;
    private readonly VisionRecogniser recogniser;
    private readonly TextDrawer texts;
    private readonly FrameRateLog frameRate;

    internal VisionDemoLayer(ArSession session, ImageTracker tracker, VisionRecogniser recogniser, TextDrawer texts, FrameRateLog frameRate) =>
        (this.session, this.tracker, this.recogniser, this.texts, this.frameRate) = (session, tracker, recogniser, texts, frameRate);

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var start = Stopwatch.GetTimestamp();
        var frame = session.CurrentFrame;
        // Until the first camera frame arrives nothing is uploaded and no timing is logged.
        if (frame == null)
        {
            texts.Draw("Waiting for the camera...", new Vector2(20, 20), 24, Raylib_cs.Color.RayWhite);
            return;
        }

        picture.Show(frame);
        var uploaded = Stopwatch.GetTimestamp();
        // The smaller ratio keeps the whole picture visible, and the origin centres what is left
        // over. A 640×480 frame in a 1280×720 window gives min(2, 1.5) = 1.5, so a 960×720 picture
        // with 160 pixels free on each side.
        var scale = Math.Min(world.Screen.Width / (float)frame.Width, world.Screen.Height / (float)frame.Height);
        var origin = new Vector2((world.Screen.Width - (frame.Width * scale)) / 2, (world.Screen.Height - (frame.Height * scale)) / 2);
        Raylib.DrawTextureEx(picture.Texture, origin, 0, scale, Raylib_cs.Color.White);
        Vector2 ToScreen(Vector2 p) => origin + (p * scale);

        var camera = new CameraModel(frame.Width, frame.Height, frame.FieldOfViewDegrees);
        // The outline below reads corners 0 to 3, so a page without exactly four is left out. The
        // list is built once so that the drawing and the status line agree.
        var tracked = tracker.Controllers.Where(c => c.IsTracked && c.Corners.Count == 4).ToList();
        foreach (var page in tracked)
        {
            for (var i = 0; i < 4; i++)
            {
                // The modulo closes the outline: corner 3 joins back to corner 0.
                Raylib.DrawLineEx(ToScreen(page.Corners[i]), ToScreen(page.Corners[(i + 1) % 4]), 3, Raylib_cs.Color.Lime);
            }

            DrawAxes(page, camera, ToScreen);
            texts.Draw($"{page.Target?.Name}", ToScreen(page.Corners[0]) - new Vector2(0, 28), 22, Raylib_cs.Color.Yellow);
        }

        var status = tracked.Count == 0 ? "no page" : string.Join(", ", tracked.Select(c => c.Target?.Name));
        texts.Draw(status, new Vector2(12, 12), 20, Raylib_cs.Color.RayWhite);
        texts.Draw(frameRate.Frames, new Vector2(12, 38), 18, Raylib_cs.Color.RayWhite);
        texts.Draw(frameRate.Recognition, new Vector2(12, 60), 18, Raylib_cs.Color.RayWhite);
        texts.Draw("arrows/drag move, W/S near/far, I/K J/L tilt, A/D turn", new Vector2(12, world.Screen.Height - 32), 18, Raylib_cs.Color.LightGray);
        // The first span covers the texture upload, the second all drawing since; GetFrameTime is
        // the length of the last completed frame.
        frameRate.Add(Raylib.GetFrameTime(), Stopwatch.GetElapsedTime(start, uploaded).TotalMilliseconds, Stopwatch.GetElapsedTime(uploaded).TotalMilliseconds, recogniser.LastTiming);
    }

    public void Dispose()
    {
        // The layer owns the log it was handed, so disposing the layer ends both.
        frameRate.Dispose();
        picture.Dispose();
    }

    /// <summary>The page's x (red), bottom-edge z (blue) and normal y (green) axes, 5 cm long, from its centre.</summary>
    private static void DrawAxes(ImageTargetController page, CameraModel camera, Func<Vector2, Vector2> toScreen)
    {
        // The local pose is used as the pose relative to the camera, which holds only while the
        // parent nodes add no transform.
        var pose = new PagePose(page.Node.LocalPosition, page.Node.LocalRotation);
        Vector2 Project(Vector3 scene)
        {
            // The scene has y up and looks along negative z, while the camera model takes y down
            // and z forward, so (0, 0.1, -0.5) is projected as (0, -0.1, 0.5).
            var p = camera.Project(new Vec3d(scene.X, -scene.Y, -scene.Z));
            return toScreen(new Vector2(p.X, p.Y));
        }

        var centre = Project(pose.Position);
        Raylib.DrawLineEx(centre, Project(pose.Position + Vector3.Transform(Vector3.UnitX * 0.05f, pose.Rotation)), 3, Raylib_cs.Color.Red);
        Raylib.DrawLineEx(centre, Project(pose.Position + Vector3.Transform(Vector3.UnitY * 0.05f, pose.Rotation)), 3, Raylib_cs.Color.Green);
        Raylib.DrawLineEx(centre, Project(pose.Position + Vector3.Transform(Vector3.UnitZ * 0.05f, pose.Rotation)), 3, Raylib_cs.Color.Blue);
    }
}
