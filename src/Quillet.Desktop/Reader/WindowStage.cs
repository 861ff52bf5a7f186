/*
 * Passes a journey's requests to the session, page chooser and memory report, and reads the scene
 * through a delegate because the stage is built before the scene loads.
 */
using System.Numerics;
using Quillet.Desktop.Journey;
using Quillet.Desktop.Memory;
using Quillet.Desktop.Window;

namespace Quillet.Desktop.Reader;

/// <summary>The window as a journey's stage: the virtual camera films the pages, screenshots come from the renderer.</summary>
internal sealed class WindowStage(DesktopSession session, PageChooser pages, Func<MainScene?> scene, MemoryReport memory) : IJourneyStage
{
    public IReadOnlyList<string> PageNames => [.. pages.Pages.Select(p => p.Name)];

    public string CurrentScreen => scene()?.CurrentScreen ?? "none";

    public string ShownModel => scene()?.ShownModel ?? "none";

    public int OpenBook => scene()?.OpenBook ?? 0;

    public Vector2 ModelCentre => new Vector2(session.World.Screen.Width, session.World.Screen.Height) / 2;

    /// <summary>
    /// Only queued: the chooser applies it in a later frame. An unknown name gives index -1, which
    /// removes the page just as null does.
    /// </summary>
    public void Film(string? pageName) => pages.Film(pageName);

    public void Screenshot(string path) => session.Renderer.RequestScreenshot(path);

    /// <summary>
    /// Null means still pending, so poll after Screenshot until it has a value.
    /// </summary>
    public bool? ScreenshotSaved => session.Renderer.ScreenshotPending ? null : session.Renderer.ScreenshotSaved;

    public string? WriteMemoryReport(string path) => memory.TryWrite(path);
}
