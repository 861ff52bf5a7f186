using System.Numerics;
using OpenCvSharp;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Rendering;
using Quillet.Platform.Scene;
using Quillet.Platform.UI;
using Raylib_cs;

namespace Quillet.Desktop.Ar;

/// <summary>
/// The screenshot and share buttons on the desktop. Drawn between the AR picture and the
/// interface, it reads the window there, so the saved JPEG holds the camera picture and the model
/// without the buttons. Sharing puts the saved file's path on the clipboard. Each shows a short note.
/// </summary>
public sealed class WindowCapture : IScreenCapture, IDrawLayer
{
    private const double NoteSeconds = 2.5;

    private readonly World world;
    private readonly Text note;
    private string? pendingName;
    private string? lastSaved;
    private double noteUntil;

    public WindowCapture(World world)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        var root = new SceneNode("Capture note");
        UIRect.Of(root);
        root.AddComponent(new Canvas { SortOrder = 100 });
        var box = root.AddChild("Note");
        UIRect.Of(box).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 160), new Vector2(0, -300));
        note = box.AddComponent(new Text { FontSize = 44, Color = UIColor.FromBytes(250, 250, 245), RaycastTarget = false, Enabled = false });
        world.Load(root);
    }

    public string Folder { get; init; } = PicturesFolder.Find();

    public void Capture(string fileName, Canvas? leaveOut) => pendingName = fileName;

    public void ShareLast()
    {
        if (lastSaved == null)
        {
            Say("Take a photo first, then share it");
            return;
        }

        Raylib.SetClipboardText(lastSaved);
        Say("The photo's path is on the clipboard");
        Log.Info($"Copied {lastSaved} to the clipboard");
    }

    public void Draw(World world)
    {
        if (pendingName is { } name)
        {
            pendingName = null;
            Save(Path.Combine(Folder, name));
        }

        note.Enabled = world.Time < noteUntil;
    }

    private void Say(string text)
    {
        note.Content = text;
        noteUntil = world.Time + NoteSeconds;
    }

    private unsafe void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            using var rgba = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, (nint)image.Data);
            using var bgr = new Mat();
            Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
            if (Cv2.ImWrite(path, bgr, new ImageEncodingParam(ImwriteFlags.JpegQuality, 92)))
            {
                lastSaved = path;
                Log.Info($"Screenshot saved to {path}");
                Say("Photo saved to " + Path.GetFileName(Path.GetDirectoryName(path)) + "/" + Path.GetFileName(path));
            }
            else
            {
                Log.Error($"Screenshot could not be saved to {path}");
                Say("The photo could not be saved");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the user may not write to is a photo not saved, never the end of the reader.
            Log.Error($"Screenshot could not be saved to {path}: {e.Message}");
            Say("The photo could not be saved");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
