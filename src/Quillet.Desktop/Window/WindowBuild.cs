namespace Quillet.Desktop.Window;

/// <summary>
/// What a window command builds into its session. <see cref="Beside"/> runs on a thread of its own while the window
/// opens, so it may call neither the window nor its OpenGL context: scenes, services, layers not yet drawn.
/// <see cref="Opened"/> runs on the window's thread once the window is open, before it is shown.
/// </summary>
public sealed record WindowBuild(Action<DesktopSession>? Beside, Action<DesktopSession>? Opened);
