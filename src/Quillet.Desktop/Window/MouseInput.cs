using Quillet.Platform.Input;
using Raylib_cs;

namespace Quillet.Desktop.Window;

/// <summary>The mouse as the first finger: the left button is the touch.</summary>
public sealed class MouseInput : IInputSource
{
    private bool down;
    private System.Numerics.Vector2 last;

    public void Poll(List<Touch> touches)
    {
        var position = Raylib.GetMousePosition();
        var pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pressed && !down)
        {
            touches.Add(new Touch(0, position, System.Numerics.Vector2.Zero, TouchPhase.Began));
        }
        else if (pressed)
        {
            var delta = position - last;
            touches.Add(new Touch(0, position, delta, delta == System.Numerics.Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (down)
        {
            touches.Add(new Touch(0, position, position - last, TouchPhase.Ended));
        }

        down = pressed;
        last = position;
    }
}
