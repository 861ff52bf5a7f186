using System.Numerics;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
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

    private void Save(string path)
    {
        if (WindowPicture.Save(path, jpegQuality: 92))
        {
            lastSaved = path;
            Say("Photo saved to " + Path.GetFileName(Path.GetDirectoryName(path)) + "/" + Path.GetFileName(path));
        }
        else
        {
            Say("The photo could not be saved");
        }
    }
}
