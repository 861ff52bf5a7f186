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
    string? ScreenshotFolder);
