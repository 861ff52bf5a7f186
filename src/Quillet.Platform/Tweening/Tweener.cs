using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Tweening;

/// <summary>
/// The world's tween runner: a late frame system that moves every running tween once per frame, after
/// behaviours and frame tasks. A tween starts moving in the frame after it was made.
/// </summary>
public sealed class Tweener(World world) : IFrameSystem, IWorldSystem<Tweener>
{
    private readonly List<Tween> running = new(64);

    public FramePhase Phase => FramePhase.Late;

    public static Tweener Create(World world) => new(world);

    public int RunningCount => running.Count;

    public Tween MoveLocal(SceneNode node, Vector3 target, float duration) =>
        Add(Tween.LocalPosition(node, target, duration, world.FrameCount));

    public Tween ScaleLocal(SceneNode node, Vector3 target, float duration) =>
        Add(Tween.LocalScale(node, target, duration, world.FrameCount));

    public Tween RotateLocal(SceneNode node, Quaternion target, float duration) =>
        Add(Tween.LocalRotation(node, target, duration, world.FrameCount));

    /// <summary>Turns the node by <paramref name="degrees"/> about an axis given in world space.</summary>
    public Tween RotateAboutWorldAxis(SceneNode node, Vector3 worldAxis, float degrees, float duration) =>
        Add(Tween.WorldAxisRotation(node, worldAxis, degrees, duration, world.FrameCount));

    /// <summary>Tweens a number that <paramref name="apply"/> writes somewhere; the tween counts as one of <paramref name="owner"/>'s.</summary>
    public Tween Value(SceneNode owner, float from, float to, float duration, Action<float> apply) =>
        Add(Tween.Value(owner, from, to, duration, apply, world.FrameCount));

    /// <summary>Stops every tween of the node where it is, without completing it; returns how many were stopped.</summary>
    public int StopAll(SceneNode node)
    {
        var stopped = 0;
        foreach (var tween in running)
        {
            if (tween.IsActive && tween.Target == node)
            {
                tween.Stop();
                stopped++;
            }
        }

        return stopped;
    }

    public bool HasTweens(SceneNode node)
    {
        foreach (var tween in running)
        {
            if (tween.IsActive && tween.Target == node)
            {
                return true;
            }
        }

        return false;
    }

    public void Step(World stepped)
    {
        // Tweens made by completion callbacks are appended and wait for the next frame.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = running[i];
            if (!tween.IsActive || tween.StartFrame >= stepped.FrameCount)
            {
                continue;
            }

            if (tween.Target.IsDestroyed)
            {
                tween.Stop();
                continue;
            }

            var completed = tween.Advance(stepped.DeltaTime);
            if (completed != null)
            {
                try
                {
                    completed();
                }
                catch (Exception e)
                {
                    Log.Error($"A tween of '{tween.Target.Name}' failed in its completion callback: {e.Message}", e);
                }
            }
        }

        running.RemoveAll(static t => !t.IsActive);
    }

    private Tween Add(Tween tween)
    {
        running.Add(tween);
        return tween;
    }
}
