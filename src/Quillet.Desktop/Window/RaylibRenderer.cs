using Quillet.Desktop.TextRendering;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Raylib_cs;

namespace Quillet.Desktop.Window;

/// <summary>Draws the world's layers into the Raylib window and takes screenshots on request.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly List<IDrawLayer> layers = [];
    private string? screenshotPath;
    private TextDrawer? text;

    public Color Background { get; set; } = new(24, 26, 33, 255);

    /// <summary>True from a screenshot's request until this frame's picture has been written (or failed).</summary>
    public bool ScreenshotPending => screenshotPath != null;

    /// <summary>The window's text drawer, made on first use, so every layer shares one set of fonts and one glyph atlas.</summary>
    internal TextDrawer Text => text ??= new TextDrawer(new FontLibrary());

    public bool ScreenshotSaved { get; private set; }

    public void Add(IDrawLayer layer) => layers.Add(layer);

    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>Releases the layers' GPU resources while the window still has its context.</summary>
    public void Dispose()
    {
        foreach (var layer in layers.OfType<IDisposable>())
        {
            layer.Dispose();
        }

        layers.Clear();
    }

    public void Render(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        foreach (var layer in layers)
        {
            layer.Draw(world);
        }

        // The back buffer is only defined before the swap, so the picture is read here.
        if (screenshotPath != null)
        {
            ScreenshotSaved = WindowPicture.Save(screenshotPath);
            screenshotPath = null;
        }

        Raylib.EndDrawing();
    }
}
