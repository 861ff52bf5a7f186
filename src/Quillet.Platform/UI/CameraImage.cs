using Quillet.Platform.Camera;

namespace Quillet.Platform.UI;

/// <summary>
/// A running camera's picture shown in a widget's rectangle, filling it and cropped to it, in the canvas's own
/// draw order, so panels above it cover it. Shows nothing while it has no camera or the camera has no picture.
/// </summary>
public sealed class CameraImage : Graphic
{
    public CameraTexture? Camera { get; set; }
}
