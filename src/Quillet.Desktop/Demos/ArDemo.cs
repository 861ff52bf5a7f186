using System.Globalization;
using OpenCvSharp;
using Quillet.Desktop.Ar;
using Quillet.Desktop.Content;
using Quillet.Desktop.Ui;
using Quillet.Desktop.Vision;
using Quillet.Desktop.Window;
using Quillet.Platform.Ar;
using Quillet.Platform.Assets;
using Quillet.Platform.Camera;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Storage;
using Quillet.Vision;
using Raylib_cs;

namespace Quillet.Desktop.Demos;

/// <summary>
/// The AR screen on its own, until the reader's scene takes it in: the sample books packed into a
/// streaming-assets folder, one book loaded as if chosen from the carousel, the real recogniser
/// on the chosen camera, and the AR screen drawn with its models, picture and interface.
/// </summary>
public static class ArDemo
{
    public static void Build(DesktopSession session, ArDemoChoice choice)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(choice);
        Cv2.SetNumThreads(1);
        var world = session.World;
        var pages = TargetDatabase.FromFolder(choice.PagesFolder);
        var cameras = CameraChoice.Make(choice.Camera, pages, choice.Page);
        cameras.Clock = world.Clock;
        var timedCameras = new TimedCameras(cameras);
        world.AddService(new DeviceCameras(timedCameras));

        // The packed books live as long as the demo's world, which deletes them as it unloads.
        var packed = new TemporaryFolder("quillet-ar-demo-");
        world.AddService(packed);
        var streaming = packed.Path;
        BookPacker.Pack(choice.BooksFolder, streaming, TextWriter.Null);
        world.AddService(new StreamingAssets { Folder = streaming });
        world.AddService(new BundleCache(UserFolders.FromEnvironment().BundleCache));

        var capture = new WindowCapture(world);
        var recogniser = new VisionRecogniser(PageFeatureCache.ForUser());
        world.AddService<IImageRecogniser>(recogniser);
        var parts = GameScreen.Build(new GameScreenContent(pages.Targets, recogniser)
        {
            Books = Covers(choice.BooksFolder),
            CameraWidth = choice.CameraWidth,
            CameraHeight = choice.CameraHeight,
            Capture = capture,
        });
        var root = new SceneNode("AR demo");
        var registry = root.AddComponent(new AppManager());
        var loader = root.AddChild("Connection").AddComponent(new ConnectionManager { IsLocal = true });
        registry._BookManager = parts.Books;
        registry._ConnectionManager = loader;
        registry._AudioManager = parts.Narration;
        parts.Root.SetParent(root);
        root.AddChild("Virtual page driver").AddComponent(new VirtualPageDriver { Cameras = cameras, DragButton = MouseButton.Right });
        var arLayer = new ArLayer(parts.View)
        {
            ShowPageOutline = choice.ShowOutline,
            Shadows = choice.Shadows,
            ModelMaskFile = choice.ModelMaskFile,
        };
        if (choice.ModelMaskFile != null && choice.ScreenshotFile != null)
        {
            // The screenshot is of the mask's frame, and the window closes after it.
            arLayer.MaskSaved = () =>
            {
                session.Renderer.RequestScreenshot(choice.ScreenshotFile);
                world.MainThread.Post(() => world.Quit(0));
            };
        }

        var arDraw = new TimedLayer(arLayer);
        var uiDraw = new TimedLayer(new UiDrawLayer(session.Renderer.Text));
        if (choice.Profile)
        {
            root.AddChild("Frame profile").AddComponent(new FrameProfile { Cameras = timedCameras, ArDraw = arDraw, UiDraw = uiDraw, Recogniser = recogniser });
        }

        if (choice.BookSwitches > 0)
        {
            root.AddChild("Book switcher").AddComponent(new BookSwitcher { Rounds = choice.BookSwitches, Book = choice.Book, Layer = arLayer });
        }

        world.Load(root);

        parts.Screen.Show(EnableDirection.Forward);
        parts.Books.ShowARWarning();
        loader.StartLoad(choice.Book);

        session.Renderer.Add(arDraw);
        session.Renderer.Add(capture);
        session.Renderer.Add(uiDraw);
    }

    /// <summary>The books of the folder by number, each with its cover.jpg when it has one.</summary>
    private static List<(int Number, Picture? Cover)> Covers(string booksFolder) =>
        [.. Directory.EnumerateDirectories(booksFolder, "book*")
            .Select(folder => (Folder: folder, Number: int.TryParse(Path.GetFileName(folder)[4..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0))
            .Where(book => book.Number > 0)
            .OrderBy(book => book.Number)
            .Select(book => (book.Number, Cover(Path.Combine(book.Folder, "cover.jpg"))))];

    private static unsafe Picture? Cover(string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        var image = Raylib.LoadImage(file);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new Picture(Path.GetFileName(file), image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>What the AR demo shows: which book, the pages it can recognise, the camera and its picture size.</summary>
public sealed record ArDemoChoice(int Book, string BooksFolder, string PagesFolder, string Camera, string? Page)
{
    public int CameraWidth { get; init; } = 480;

    public int CameraHeight { get; init; } = 640;

    public bool ShowOutline { get; init; }

    /// <summary>Whether the models stand in a shadow on their page.</summary>
    public bool Shadows { get; init; } = true;

    /// <summary>
    /// Where to save the models' pixels, if anywhere: in the first frame with a model on a tracked
    /// page, which is then also the frame of the screenshot.
    /// </summary>
    public string? ModelMaskFile { get; init; }

    public string? ScreenshotFile { get; init; }

    /// <summary>How many times to clear the book and load it again, logging the GPU's holdings each time.</summary>
    public int BookSwitches { get; init; }

    /// <summary>Lift frame pacing and log where the frames go.</summary>
    public bool Profile { get; init; }
}
