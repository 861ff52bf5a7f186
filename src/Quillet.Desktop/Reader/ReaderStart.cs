using Quillet.Desktop.Journey;

namespace Quillet.Desktop.Reader;

/// <summary>Everything decided before the window opens: the checked content, the addresses, the camera and the script.</summary>
public sealed record ReaderStart(
    SceneContent Content,
    SceneAssets Assets,
    string ScenePath,
    IReadOnlyList<string> BundleAddresses,
    string Camera,
    IReadOnlyList<JourneyStep>? Script,
    string? ScreenshotFolder,
    string? MemoryReportFile = null)
{
    /// <summary>Models stand in a soft shadow on their page.</summary>
    public bool Shadows { get; init; } = true;

    /// <summary>Models are lit as the camera sees the room lit.</summary>
    public bool RoomLight { get; init; } = true;
}
