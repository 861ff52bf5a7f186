namespace Quillet.Platform.Core;

/// <summary>The size of the window (or the headless screen) in pixels, kept current by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 1920;

    /// <summary>Frames per second the application asks for; the host paces its loop by it.</summary>
    public int TargetFrameRate { get; set; } = 60;
}
