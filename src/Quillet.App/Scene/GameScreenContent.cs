using Quillet.Platform.Ar;
using Quillet.Platform.Assets;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>
/// What the AR screen is built from: the recognisable pages (names, pictures, printed sizes), the
/// recogniser the tracker runs, the camera picture size the session asks for, the books the
/// settings menu offers to switch to (number and cover), and the host's screen capture for the
/// screenshot and share buttons.
/// </summary>
public sealed record GameScreenContent(IReadOnlyList<TargetDefinition> Pages, IImageRecogniser Recogniser)
{
    public int CameraWidth { get; init; } = 640;

    public int CameraHeight { get; init; } = 480;

    public IReadOnlyList<(int Number, Picture? Cover)> Books { get; init; } = [];

    public IScreenCapture? Capture { get; init; }
}
