/*
 * Checks how a SceneNode combines its local transform with its parent's, and two rules of the node
 * tree: no node under its own descendant, and a Find that stops at direct children. Each test
 * builds its own small tree; only the constant rotation is shared. Positions are compared through
 * AssertNear, because the float arithmetic behind them is not exact.
 */
using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.Tests.Core;

public sealed class TransformTests
{
    private static readonly Quaternion QuarterTurnAboutY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    [Fact]
    public void A_child_position_is_scaled_rotated_and_moved_by_its_parent()
    {
        var parent = new SceneNode("parent") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = QuarterTurnAboutY, LocalScale = new Vector3(2) };
        var child = parent.AddChild("child");
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then rotation, then move: (1, 0, 0) doubles to (2, 0, 0), the quarter turn about
        // y takes that to (0, 0, -2), and adding (10, 0, 0) gives (10, 0, -2).
        AssertNear(new Vector3(10, 0, -2), child.Position);
    }

    [Fact]
    public void Setting_the_world_position_and_rotation_under_a_transformed_parent_reads_back_the_same()
    {
        var parent = new SceneNode("parent") { LocalPosition = new Vector3(3, 4, 5), LocalRotation = QuarterTurnAboutY, LocalScale = new Vector3(0.5f) };
        var child = parent.AddChild("child");
        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

        child.Position = new Vector3(-1, 2, 7);
        child.Rotation = wanted;

        AssertNear(new Vector3(-1, 2, 7), child.Position);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(Math.Abs(Quaternion.Dot(wanted, child.Rotation)) > 0.9999f);
    }

    [Fact]
    public void A_node_cannot_become_a_child_of_its_own_descendant()
    {
        var root = new SceneNode("root");
        var grandchild = root.AddChild("child").AddChild("grandchild");

        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
    }

    [Fact]
    public void Find_looks_at_direct_children_only()
    {
        var root = new SceneNode("root");
        root.AddChild("a").AddChild("deep");

        Assert.NotNull(root.Find("a"));
        Assert.Null(root.Find("deep"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
