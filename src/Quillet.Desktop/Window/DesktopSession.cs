using Quillet.Platform.Core;

namespace Quillet.Desktop.Window;

/// <summary>What a window command builds its scene into.</summary>
public sealed record DesktopSession(World World, RaylibRenderer Renderer)
{
    public Keys Keys { get; } = new();

    /// <summary>The touches of a scripted run; null when the mouse is the finger.</summary>
    public ScriptedInput? Script { get; init; }

    /// <summary>Asked when the window is closed; without it the window just ends.</summary>
    public Action? CloseRequested { get; set; }

    /// <summary>Told the world's exit code when the window ends; what it returns is the command's exit code.</summary>
    public Func<int, int>? Ended { get; set; }

    /// <summary>Called as the window closes, however it closes, while the world still holds what it held.</summary>
    public Action? Closing { get; set; }
}
