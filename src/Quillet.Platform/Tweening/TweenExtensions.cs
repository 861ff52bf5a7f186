using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.Tweening;

/// <summary>Tweens started from the node they move, on the tween runner of the node's world.</summary>
public static class TweenExtensions
{
    public static Tween TweenLocalPosition(this SceneNode node, Vector3 target, float duration) =>
        TweenerOf(node).MoveLocal(node, target, duration);

    public static Tween TweenLocalScale(this SceneNode node, Vector3 target, float duration) =>
        TweenerOf(node).ScaleLocal(node, target, duration);

    public static Tween TweenLocalRotation(this SceneNode node, Quaternion target, float duration) =>
        TweenerOf(node).RotateLocal(node, target, duration);

    public static Tween TweenRotationAboutWorldAxis(this SceneNode node, Vector3 worldAxis, float degrees, float duration) =>
        TweenerOf(node).RotateAboutWorldAxis(node, worldAxis, degrees, duration);

    /// <summary>Stops every tween of the node without completing it; a node outside a world has none.</summary>
    public static int StopTweens(this SceneNode node) => node.World?.System<Tweener>().StopAll(node) ?? 0;

    public static bool HasTweens(this SceneNode node) => node.World?.System<Tweener>().HasTweens(node) ?? false;

    private static Tweener TweenerOf(SceneNode node) =>
        (node.World ?? throw new InvalidOperationException($"'{node.Name}' is not in a world, so it cannot be tweened.")).System<Tweener>();
}
