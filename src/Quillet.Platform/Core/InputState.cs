/*
 * Holds the touches in a single list that each read clears and refills, so Touches is a live view,
 * not a per-frame copy.
 */
namespace Quillet.Platform.Core;

/// <summary>The touches of the current frame.</summary>
public sealed class InputState
{
    private readonly List<Touch> touches = [];

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    internal void Read(IInputSource source)
    {
        touches.Clear();
        source.Poll(touches);
    }
}
