using System.Numerics;
using Quillet.Platform.Core;
using Raylib_cs;

namespace Quillet.Desktop.Window;

/// <summary>
/// The desktop's fingers. Real touch points are used while the window reports two or more.
/// Otherwise the mouse is the first finger (the left button is the touch); Ctrl-drag adds a second
/// finger mirrored about where the drag began, and each wheel notch moves two fingers apart (or
/// together) about the pointer, so both make a pinch.
/// </summary>
public sealed class MouseInput : IInputSource
{
    private const int MirrorFinger = 1;
    private const float WheelPinchPixels = 600;
    private const float WheelFingerGap = 200;

    private readonly Dictionary<int, Vector2> lastTouches = [];
    private bool down;
    private bool mirrored;
    private Vector2 anchor;
    private Vector2 last;

    public void Poll(List<Touch> touches)
    {
        ArgumentNullException.ThrowIfNull(touches);
        if (Raylib.GetTouchPointCount() >= 2)
        {
            RealTouches(touches);
            return;
        }

        lastTouches.Clear();
        var position = Raylib.GetMousePosition();
        var pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        var delta = position - last;
        if (pressed && !down)
        {
            touches.Add(new Touch(0, position, Vector2.Zero, TouchPhase.Began));
            mirrored = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            anchor = position;
        }
        else if (pressed)
        {
            touches.Add(new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (down)
        {
            touches.Add(new Touch(0, position, delta, TouchPhase.Ended));
        }

        if (down && mirrored)
        {
            // The second finger was already down: it is never reported as beginning, so the UI leaves it alone.
            var phase = pressed ? (delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved) : TouchPhase.Ended;
            touches.Add(new Touch(MirrorFinger, (2 * anchor) - position, -delta, phase));
        }
        else if (!pressed && Raylib.GetMouseWheelMove() is var wheel && wheel != 0)
        {
            var spread = new Vector2(WheelFingerGap / 2, 0);
            var step = new Vector2(wheel * WheelPinchPixels / 2, 0);
            touches.Add(new Touch(0, position - spread - step, -step, TouchPhase.Moved));
            touches.Add(new Touch(MirrorFinger, position + spread + step, step, TouchPhase.Moved));
        }

        down = pressed;
        mirrored &= pressed;
        last = position;
    }

    private void RealTouches(List<Touch> touches)
    {
        var count = Raylib.GetTouchPointCount();
        var seen = new HashSet<int>();
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var position = Raylib.GetTouchPosition(i);
            seen.Add(id);
            if (lastTouches.TryGetValue(id, out var before))
            {
                var delta = position - before;
                touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            }

            lastTouches[id] = position;
        }

        foreach (var gone in lastTouches.Keys.Where(id => !seen.Contains(id)).ToList())
        {
            touches.Add(new Touch(gone, lastTouches[gone], Vector2.Zero, TouchPhase.Ended));
            lastTouches.Remove(gone);
        }

        down = false;
        last = Raylib.GetMousePosition();
    }
}
