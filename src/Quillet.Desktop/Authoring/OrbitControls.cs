using Quillet.Platform.Core;
using Raylib_cs;

namespace Quillet.Desktop.Authoring;

/// <summary>The mouse turns the camera around its target and the wheel brings it nearer.</summary>
internal sealed class OrbitControls : Behaviour
{
    public OrbitCamera? Camera { get; set; }

    protected override void OnFrame()
    {
        if (Camera == null)
        {
            return;
        }

        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            Camera.Turn(Raylib.GetMouseDelta());
        }

        Camera.ZoomBy(Raylib.GetMouseWheelMove());
    }
}
