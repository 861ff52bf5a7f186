using Quillet.Platform.Core;
using Raylib_cs;

namespace Quillet.Desktop.Window;

/// <summary>
/// The keyboard as the world sees it: the window's keys, when there is a window, and the presses a
/// journey script makes, each counted as pressed for one frame.
/// </summary>
public sealed class Keys : IFrameSystem
{
    private HashSet<KeyboardKey> queued = [];
    private HashSet<KeyboardKey> pressed = [];

    /// <summary>Whether the window's keyboard is read as well; off headless and while a script drives.</summary>
    public bool ReadsWindow { get; set; }

    public FramePhase Phase => FramePhase.Input;

    /// <summary>Presses a key; it reads as pressed during the next frame.</summary>
    public void Press(KeyboardKey key) => queued.Add(key);

    public bool IsPressed(KeyboardKey key) => pressed.Contains(key) || (ReadsWindow && Raylib.IsKeyPressed(key));

    public bool IsDown(KeyboardKey key) => pressed.Contains(key) || (ReadsWindow && Raylib.IsKeyDown(key));

    public void Step(World world)
    {
        (pressed, queued) = (queued, pressed);
        queued.Clear();
    }
}
