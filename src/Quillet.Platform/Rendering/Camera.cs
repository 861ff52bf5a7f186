using Quillet.Platform.Core;

namespace Quillet.Platform.Rendering;

/// <summary>
/// A scene camera. The host draws every shown canvas on its own, so a UI camera is a switch that a
/// screen turns on and off with its canvas.
/// </summary>
public sealed class Camera : Behaviour
{
}
