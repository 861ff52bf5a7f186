/*
 * Checks how scripted presses, moves and releases turn into touch phases, with each Poll standing
 * for one frame. Input queued between polls must not swallow a phase: a press and release before
 * the first poll still give Began, then Ended, then nothing.
 */
using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.Tests.Core;

public sealed class ScriptedInputTests
{
    [Fact]
    public void A_tap_released_before_any_frame_still_begins_and_ends_in_two_frames()
    {
        var input = new ScriptedInput();
        input.Press(0, new Vector2(5, 5));
        input.Release(0);

        Assert.Equal([TouchPhase.Began], Poll(input));
        Assert.Equal([TouchPhase.Ended], Poll(input));
        Assert.Empty(Poll(input));
    }

    [Fact]
    public void A_drag_reports_moves_with_their_deltas_and_stationary_frames()
    {
        var input = new ScriptedInput();
        input.Press(1, new Vector2(0, 0));
        // Uses up the Began phase, so the move shows in the next poll.
        Poll(input);
        input.Move(1, new Vector2(3, 4));
        var touches = new List<Touch>();
        input.Poll(touches);

        Assert.Equal(TouchPhase.Moved, touches[0].Phase);
        Assert.Equal(new Vector2(3, 4), touches[0].DeltaPosition);
        // With no further move, the finger still down is reported as Stationary.
        Assert.Equal([TouchPhase.Stationary], Poll(input));
    }

    private static TouchPhase[] Poll(ScriptedInput input)
    {
        var touches = new List<Touch>();
        input.Poll(touches);
        return [.. touches.Select(t => t.Phase)];
    }
}
