using Quillet.Platform.Core;
using Quillet.Vision;
using Raylib_cs;

namespace Quillet.Desktop.Vision;

/// <summary>
/// Moves the virtual camera's page: arrows slide it, W/S bring it nearer or farther, I/K and J/L
/// tilt it, A/D turn it, a drag with <see cref="DragButton"/> slides it. Untouched, it sways gently by itself.
/// </summary>
public sealed class VirtualPageDriver : Behaviour
{
    private double idle;

    public VisionCameras? Cameras { get; set; }

    /// <summary>The mouse button whose drag slides the page; the left one, unless the left is a finger.</summary>
    public MouseButton DragButton { get; set; } = MouseButton.Left;

    protected override void OnFrame()
    {
        if (Cameras?.Virtual is not { } camera)
        {
            return;
        }

        var dt = World.DeltaTime;
        double Key(KeyboardKey plus, KeyboardKey minus) => (Raylib.IsKeyDown(plus) ? 1 : 0) - (Raylib.IsKeyDown(minus) ? 1 : 0);
        var drag = Raylib.IsMouseButtonDown(DragButton) ? Raylib.GetMouseDelta() : default;
        var slideX = (Key(KeyboardKey.Right, KeyboardKey.Left) * 0.15 * dt) + (drag.X * 0.0008);
        var slideY = (Key(KeyboardKey.Down, KeyboardKey.Up) * 0.15 * dt) + (drag.Y * 0.0008);
        var depth = Key(KeyboardKey.S, KeyboardKey.W) * 0.2 * dt;
        var tiltX = Key(KeyboardKey.K, KeyboardKey.I) * 40 * dt;
        var tiltY = Key(KeyboardKey.L, KeyboardKey.J) * 40 * dt;
        var roll = Key(KeyboardKey.D, KeyboardKey.A) * 60 * dt;
        if (slideX != 0 || slideY != 0 || depth != 0 || tiltX != 0 || tiltY != 0 || roll != 0)
        {
            idle = -3;
            camera.Move(slideX, slideY, depth, tiltX, tiltY, roll);
            return;
        }

        // Left alone for a while, the page drifts in a slow figure of eight.
        idle += dt;
        if (idle > 0)
        {
            camera.Move(0.02 * Math.Cos(idle * 0.8) * dt, 0.012 * Math.Cos(idle * 1.6) * dt, 0, 0, 6 * Math.Cos(idle * 0.5) * dt, 4 * dt);
        }
    }
}
