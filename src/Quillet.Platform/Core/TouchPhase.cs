/*
 * ScriptedInput.Poll picks Moved or Stationary by whether the delta is zero.
 */
namespace Quillet.Platform.Core;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
