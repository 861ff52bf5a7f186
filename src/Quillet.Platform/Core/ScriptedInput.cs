/*
 * Turns a test's calls into the touches of each frame. Press, Move and Release only change the
 * stored fingers; Poll then reports one phase for each finger, appends it to the caller's list and
 * drops those that ended. A call therefore shows up at the next Poll, or one later for a release
 * that Began holds back.
 */
using System.Numerics;

namespace Quillet.Platform.Core;

/// <summary>
/// Input driven by a test. Each press is reported as began in the next frame, even when it is
/// released before that frame, so a quick tap is never lost.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Finger> fingers = [];

    public void Press(int fingerId, Vector2 position)
    {
        // A released finger awaiting its Ended report does not count as down, so its id can be
        // pressed again before the next Poll.
        if (fingers.Exists(f => f.Id == fingerId && !f.Released))
        {
            throw new InvalidOperationException($"Finger {fingerId} is already down.");
        }

        fingers.Add(new Finger(fingerId, position));
    }

    public void Move(int fingerId, Vector2 position) => Down(fingerId).Position = position;

    public void Release(int fingerId) => Down(fingerId).Released = true;

    public void Poll(List<Touch> touches)
    {
        foreach (var finger in fingers)
        {
            var delta = finger.Position - finger.Reported;
            TouchPhase phase;
            // Tested before Released: press and release between two polls gives Began now and
            // Ended at the next.
            if (!finger.Began)
            {
                finger.Began = true;
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
            }
            else if (finger.Released)
            {
                finger.Ended = true;
                phase = TouchPhase.Ended;
            }
            else
            {
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }

            // Set after delta is taken, so moves between polls add up: reported at x 10, moved to
            // 14 then 16, gives 6.
            finger.Reported = finger.Position;
            touches.Add(new Touch(finger.Id, finger.Position, delta, phase));
        }

        // Removed after the loop, since changing the list inside foreach would throw.
        fingers.RemoveAll(f => f.Ended);
    }

    private Finger Down(int fingerId) =>
        fingers.Find(f => f.Id == fingerId && !f.Released) ?? throw new InvalidOperationException($"Finger {fingerId} is not down.");

    private sealed class Finger(int id, Vector2 position)
    {
        public int Id { get; } = id;

        public Vector2 Position { get; set; } = position;

        public Vector2 Reported { get; set; } = position;

        public bool Began { get; set; }

        public bool Released { get; set; }

        public bool Ended { get; set; }
    }
}
