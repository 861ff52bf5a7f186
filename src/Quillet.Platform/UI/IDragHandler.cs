using System.Numerics;

namespace Quillet.Platform.UI;

/// <summary>
/// A component that a finger drags once it has moved far enough from where it went down; the
/// event system finds the nearest one at or above the touched graphic.
/// </summary>
public interface IDragHandler
{
    /// <summary>A drag begins, before its first movement is passed on.</summary>
    void BeginDrag(int fingerId, Vector2 screenPosition);

    /// <summary>The finger moved by this many screen pixels.</summary>
    void Drag(Vector2 screenDelta);

    /// <summary>The finger was lifted (or lost).</summary>
    void EndDrag();
}
