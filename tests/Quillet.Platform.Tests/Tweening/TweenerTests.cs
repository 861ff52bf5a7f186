/*
 * Checks how tweens move a scene node over time: easing, completion, stopping, looping and what
 * happens when the node is destroyed. The constructor loads one node into a headless world that
 * all tests use. A test starts tweens on it, advances the world's own clock by a number of seconds
 * and compares the node's transform and the callbacks that ran, so no real time is waited for.
 */
using System.Numerics;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Tweening;

namespace Quillet.Platform.Tests.Tweening;

public class TweenerTests
{
    private readonly HeadlessWorld headless = HeadlessWorld.Create();
    private readonly SceneNode node;

    public TweenerTests()
    {
        node = headless.World.Load(new SceneNode("Moved"));
        // The first frame of a world has no duration; tweens are timed from the frames after it.
        headless.World.Step();
    }

    private World World => headless.World;

    [Fact]
    public void A_tween_moves_by_its_easing_and_completes_once_at_its_duration()
    {
        var completions = 0;
        node.TweenLocalPosition(new Vector3(100, 0, 0), 1f).SetEase(EaseCurve.OutExpo).OnComplete(() => completions++);

        World.Advance(0.1);
        // OutExpo at a tenth of the time is 1 - 2^-1 = 0.5, so the node is already half way to
        // 100.
        Assert.Equal(50f, node.LocalPosition.X, 0.001f);
        World.Advance(0.9);
        Assert.Equal(new Vector3(100, 0, 0), node.LocalPosition);
        // A further second shows that the completion is not reported again.
        World.Advance(1);

        Assert.Equal(1, completions);
        Assert.False(node.HasTweens());
    }

    [Fact]
    public void Scale_and_rotation_tweens_reach_their_targets()
    {
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        node.TweenLocalScale(new Vector3(2, 3, 4), 0.5f);
        node.TweenLocalRotation(turned, 0.5f);

        World.Advance(0.5);

        Assert.Equal(new Vector3(2, 3, 4), node.LocalScale);
        // The dot product of two unit quaternions is 1 when they are the same rotation; the margin
        // allows for rounding.
        Assert.True(Quaternion.Dot(turned, node.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void Stopping_a_node_s_tweens_leaves_them_where_they_are_uncompleted_and_spares_other_nodes()
    {
        var other = World.Load(new SceneNode("Other"));
        var completed = new List<string>();
        node.TweenLocalPosition(new Vector3(100, 0, 0), 1f).OnComplete(() => completed.Add("node"));
        node.TweenLocalScale(Vector3.Zero, 1f).OnComplete(() => completed.Add("node"));
        other.TweenLocalPosition(Vector3.One, 1f).OnComplete(() => completed.Add("other"));
        World.Advance(0.5);

        // The count covers both the position and the scale tween of this node.
        Assert.Equal(2, node.StopTweens());
        var stoppedAt = node.LocalPosition;
        // This takes the clock past the one second all three tweens were given, so a stopped tween
        // that still ran would move the node or complete.
        World.Advance(1);

        Assert.Equal(stoppedAt, node.LocalPosition);
        Assert.False(node.HasTweens());
        Assert.Equal(["other"], completed);
    }

    [Fact]
    public void Endless_incremental_loops_carry_on_from_where_each_loop_ended()
    {
        node.TweenLocalPosition(new Vector3(10, 0, 0), 1f).LoopIncrementally();

        World.Advance(3.5);

        // Three whole loops add 30, and half of the fourth adds 5. Restarting from the first
        // position each time would give 5.
        Assert.Equal(35f, node.LocalPosition.X, 0.01f);
        Assert.True(node.HasTweens());
    }

    [Fact]
    public void A_counted_loop_completes_once_after_its_last_run()
    {
        var completions = 0;
        // Each run adds the same step again: the scale goes from 1 to 2 and then from 2 to 3. The
        // first run ends at 0.5 seconds, when no completion may be reported yet.
        node.TweenLocalScale(new Vector3(2, 2, 2), 0.5f).LoopIncrementally(2).OnComplete(() => completions++);

        World.Advance(0.5);
        Assert.Equal(0, completions);
        World.Advance(1);

        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(3, 3, 3), node.LocalScale);
    }

    [Fact]
    public void A_rotation_about_a_world_axis_turns_a_child_of_a_turned_parent_about_that_world_axis()
    {
        // The parent's quarter turn about X makes the child's local Y axis point along world Z, so
        // a tween about the local axis would give a different result.
        var parent = World.Load(new SceneNode("Parent") { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) });
        var child = parent.AddChild("Child");
        var before = child.Rotation;

        child.TweenRotationAboutWorldAxis(Vector3.UnitY, 90, 1f).LoopIncrementally();
        World.Advance(2);

        // Two loops of 90 degrees make half a turn. The world turn stands on the left because a
        // quaternion product applies its right-hand factor first.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * before;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, child.Rotation)) > 0.9999f);
    }

    [Fact]
    public void A_tween_of_a_destroyed_node_is_dropped_without_completing()
    {
        var completed = false;
        node.TweenLocalPosition(Vector3.One, 0.5f).OnComplete(() => completed = true);
        node.Destroy();

        World.Advance(1);

        Assert.False(completed);
        // The tween must leave the tweener as well, not just stay silent.
        Assert.Equal(0, World.System<Tweener>().RunningCount);
    }

    [Fact]
    public void A_completion_callback_can_start_the_next_tween()
    {
        // The second tween is added while the first is reporting its completion, so the tweener
        // must accept new tweens at that point.
        node.TweenLocalPosition(new Vector3(1, 0, 0), 0.5f)
            .OnComplete(() => node.TweenLocalPosition(new Vector3(1, 1, 0), 0.5f));

        World.Advance(1.1);

        Assert.Equal(new Vector3(1, 1, 0), node.LocalPosition);
    }
}
