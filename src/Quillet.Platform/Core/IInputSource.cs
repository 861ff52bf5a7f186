namespace Quillet.Platform.Core;

/// <summary>Supplies the touches of each frame: the mouse on the desktop, a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Adds this frame's touches to the list.</summary>
    void Poll(List<Touch> touches);
}
