using OpenCvSharp;
using Quillet.Desktop.Window;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Vision;
using Raylib_cs;

namespace Quillet.Desktop.Reader;

/// <summary>
/// Chooses the page the virtual camera films: 1 to 9 pick one of the first nine pages, PageDown and
/// PageUp step through all of them, 0 takes the page away. A choice made before the camera opens
/// waits for it, and a camera opened again (the AR screen opens its own) films the choice too.
/// </summary>
public sealed class PageChooser : Behaviour
{
    private readonly Dictionary<string, Mat> pictures = [];
    private int? shown;
    private int? pending;
    private VirtualCamera? filming;

    public VisionCameras? Cameras { get; set; }

    /// <summary>The scene content's pages, in order.</summary>
    public IReadOnlyList<ScenePage> Pages { get; set; } = [];

    public void Film(string? pageName) => pending = pageName == null ? -1 : Pages.ToList().FindIndex(p => p.Name == pageName);

    protected override void OnFrame()
    {
        var keys = World.Service<Keys>();
        for (var digit = 0; digit <= 9; digit++)
        {
            if (keys.IsPressed(KeyboardKey.Zero + digit) && digit <= Pages.Count)
            {
                pending = digit - 1;
            }
        }

        var current = pending ?? shown ?? -1;
        if (keys.IsPressed(KeyboardKey.PageDown) && Pages.Count > 0)
        {
            pending = (current + 1) % Pages.Count;
        }

        if (keys.IsPressed(KeyboardKey.PageUp) && Pages.Count > 0)
        {
            pending = current <= 0 ? Pages.Count - 1 : current - 1;
        }

        if (Cameras?.Virtual is not { } camera)
        {
            return;
        }

        if ((pending ?? (camera != filming ? shown : null)) is { } choice)
        {
            pending = null;
            Apply(camera, choice);
        }

        filming = camera;
    }

    protected override void OnDestroy()
    {
        foreach (var picture in pictures.Values)
        {
            picture.Dispose();
        }
    }

    private void Apply(VirtualCamera camera, int index)
    {
        shown = index;
        if (index < 0)
        {
            camera.Placement = null;
            return;
        }

        var page = Pages[index];
        if (!pictures.TryGetValue(page.Name, out var picture))
        {
            picture = Cv2.ImRead(page.PicturePath, ImreadModes.Color);
            pictures[page.Name] = picture;
        }

        if (picture.Empty())
        {
            Log.Error($"The picture of page {page.Name} cannot be read: {page.PicturePath}");
            return;
        }

        camera.Film(picture);
        camera.Placement ??= VirtualCamera.Resting;
    }
}
