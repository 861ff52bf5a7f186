using OpenCvSharp;
using Quillet.Desktop.Ads;
using Quillet.Desktop.Ar;
using Quillet.Desktop.Journey;
using Quillet.Desktop.Memory;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Vision;
using Quillet.Desktop.Window;
using Quillet.Platform.Ads;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Vision;
using Raylib_cs;

namespace Quillet.Desktop.Reader;

/// <summary>
/// The reader in its window: the main scene on the chosen camera with the real recogniser, drawn as
/// camera, models, UI and house ads; the virtual camera's page keys and hint; Escape and the close
/// button quitting through the registry; and, for a scripted run, the journey runner.
/// </summary>
public static class ReaderWindow
{
    /// <summary>The scene is built while the window opens; its draw layers, which compile shaders, once it is open.</summary>
    public static WindowBuild For(ReaderStart start, ReaderParts parts)
    {
        Action<DesktopSession>? addLayers = null;
        return new(session => addLayers = Build(session, start, parts), session =>
        {
            // Escape is the quit key's to handle, and the window's opening set its own exit key.
            Raylib.SetExitKey(KeyboardKey.Null);
            addLayers!(session);
        });
    }

    // Returns what adds the draw layers.
    private static Action<DesktopSession> Build(DesktopSession session, ReaderStart start, ReaderParts parts)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(parts);
        var world = session.World;
        session.CloseRequested = () => QuitKey.Quit(world);
        var (cameras, recogniser) = (parts.Cameras, parts.Recogniser);
        cameras.Clock = world.Clock;
        world.AddService(new DeviceCameras(cameras));
        var desk = new SceneNode("Desktop");
        desk.AddComponent<QuitKey>();
        var chooser = desk.AddComponent(new PageChooser { Cameras = cameras, Pages = start.Content.Pages });
        desk.AddComponent(new VirtualPageDriver { Cameras = cameras, DragButton = MouseButton.Right });
        // The world ends the recogniser with its other services, after the tracker that calls it.
        world.AddService<IImageRecogniser>(recogniser);
        var memory = new MemoryReport([MemoryReport.Assets, () => Owners(session, recogniser)]);
        if (start.MemoryReportFile is { } reportFile)
        {
            session.Closing = () =>
            {
                if (memory.TryWrite(reportFile) is { } fault)
                {
                    Log.Error(fault);
                }
            };
        }

        MainScene? scene = null;
        if (start.Script != null)
        {
            // A script starts with no page in view and films only what it asks for.
            chooser.Film(null);
            var stage = new WindowStage(session, chooser, () => scene, memory);
            var runner = new JourneyRunner(start.Script, session.Script!, session.Keys, stage, start.ScreenshotFolder);
            world.AddService(runner);
            session.Ended = code => runner.Conclude(world, code);
        }

        // The house network is in place before the ad manager's creation step looks for it.
        var ads = new AdNetwork(world, new AdNetworkSettings(), parts.Creatives);
        world.AddService(ads);
        var capture = new WindowCapture(world);
        scene = MainScene.Load(world, start.Content, start.Assets, new MainSceneSetup(start.BundleAddresses, capture));
        world.Load(desk);
        var quiet = new QuietCollections();
        world.AddService(quiet);
        scene.Game.View.BookReleased += () => quiet.BookLeft(world);
        if (cameras.Devices.Any(d => d.Name == VisionCameras.VirtualName))
        {
            world.Load(CameraHint.Build(scene.Game));
        }

        var view = scene.Game.View;
        return shown =>
        {
            // Camera picture and models, then the screenshot's read (without the interface), the interface, the house ads.
            shown.Renderer.Add(new ArLayer(view) { MaskWanted = () => false, Shadows = start.Shadows, FollowsRoomLight = start.RoomLight });
            shown.Renderer.Add(capture);
            shown.Renderer.Add(new UiDrawLayer(shown.Renderer.Text));
            shown.Renderer.Add(AdsLayer.For(shown, ads));
        };
    }

    // The owners only the window has: the recogniser's pages, the fonts and the glyph atlas.
    private static IEnumerable<MemoryOwner> Owners(DesktopSession session, VisionRecogniser recogniser)
    {
        var (pages, pictures, features, index) = recogniser.Held;
        yield return new MemoryOwner("recogniser: page pictures", MemoryReport.Count(pages), pictures, MemoryPlace.Native);
        yield return new MemoryOwner("recogniser: page features", MemoryReport.Count(pages), features, MemoryPlace.Managed);
        yield return new MemoryOwner("recogniser: page index", string.Empty, index, MemoryPlace.Managed);
        var (fonts, atlas) = session.Renderer.Text.Bytes;
        yield return new MemoryOwner("font files", string.Empty, fonts, MemoryPlace.Native);
        yield return new MemoryOwner("glyph atlas pages", string.Empty, atlas, MemoryPlace.Managed);
    }
}
