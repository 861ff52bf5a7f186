/*
 * Builds the demo's world in dependency order: cameras and recogniser first, as services, then a
 * scene whose nodes refer to them, then the draw layer that reads what they produce. One
 * recogniser instance is shared by the world, the tracker and the layer, and one cameras object by
 * the device service and the page driver, so they work on the same state.
 */
using OpenCvSharp;
using Quillet.Desktop.Vision;
using Quillet.Desktop.Window;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Vision;

namespace Quillet.Desktop.Demos;

/// <summary>
/// The demo's scene: an AR session on the chosen camera, one image tracker running the real
/// recogniser, a controller per page of the folder, and a layer that draws what is recognised.
/// </summary>
public static class VisionDemo
{
    public static void Build(DesktopSession session, VisionDemoChoice choice)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(choice);
        Cv2.SetNumThreads(1);
        var database = TargetDatabase.FromFolder(choice.TargetsFolder);
        var world = session.World;
        var cameras = CameraChoice.Make(choice.Camera, database, choice.Page);
        cameras.Clock = world.Clock;
        world.AddService(new DeviceCameras(cameras));
        var recogniser = new VisionRecogniser(PageFeatureCache.ForUser());
        world.AddService<IImageRecogniser>(recogniser);
        var root = new SceneNode("Vision demo");
        // The session gets the first device's name, or null when the camera choice yields no
        // device.
        var arSession = root.AddChild("AR Session").AddComponent(new ArSession { CameraName = cameras.Devices.FirstOrDefault()?.Name });
        var tracker = root.AddChild("Image Tracker").AddComponent(new ImageTracker { Session = arSession, Recogniser = recogniser });
        foreach (var target in database.Targets)
        {
            root.AddChild(target.Name).AddComponent(new ImageTargetController { Definition = target, Tracker = tracker });
        }

        root.AddChild("Virtual page driver").AddComponent(new VirtualPageDriver { Cameras = cameras });
        world.Load(root);
        // Append is false, so each run given a path overwrites that file; without a path the frame
        // rate log gets a null writer.
        var log = choice.FrameRateLogPath == null ? null : new StreamWriter(choice.FrameRateLogPath, append: false);
        session.Renderer.Add(new VisionDemoLayer(arSession, tracker, recogniser, session.Renderer.Text, new FrameRateLog(log)));
    }
}
