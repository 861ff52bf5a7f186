using System.Numerics;

namespace Quillet.Desktop.Journey;

/// <summary>What a journey script needs of the application beyond its input: the camera, screenshots, the screen and the book shown.</summary>
public interface IJourneyStage
{
    /// <summary>The scene content's pages, in order, for <c>page INDEX</c>.</summary>
    IReadOnlyList<string> PageNames { get; }

    /// <summary>The screen the navigator shows now, by its screen type's name.</summary>
    string CurrentScreen { get; }

    /// <summary>The model standing on the page, by its file's name without extension, or "none".</summary>
    string ShownModel { get; }

    /// <summary>The number of the book open now, 0 for none.</summary>
    int OpenBook { get; }

    /// <summary>Where the model stands on screen, in pixels, for a pinch.</summary>
    Vector2 ModelCentre { get; }

    /// <summary>Makes the camera film a page, or no page at all.</summary>
    void Film(string? pageName);

    /// <summary>Saves a PNG of this frame's picture.</summary>
    void Screenshot(string path);

    /// <summary>Whether the last screenshot asked for was saved; null while it waits for its frame.</summary>
    bool? ScreenshotSaved { get; }

    /// <summary>Writes the memory report to a file now; the reason when it cannot be written, else null.</summary>
    string? WriteMemoryReport(string path);
}
