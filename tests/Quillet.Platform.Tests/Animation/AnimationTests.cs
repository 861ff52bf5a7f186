/*
 * Checks animation clips, their JSON reader and the Animator that plays them. Clips come from Key
 * or from JSON, and are sampled directly through Evaluate and Sample or played on a node in a
 * headless world, whose Advance moves time on. Key times are fractions of a clip's length, so the
 * length matters only once an Animator turns seconds into a position in the clip.
 */
using System.Numerics;
using Quillet.Platform.Animation;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;

namespace Quillet.Platform.Tests.Animation;

public sealed class AnimationTests
{
    /// <summary>
    /// The middle key gives no scale, which must then read as one, and the outer keys give no
    /// rotation.
    /// </summary>
    private const string Arc = """
        {"name": "scroll", "interpolation": "Smooth", "keys": [
          {"time": 0, "position": [-100, -10, 0], "scale": [0.5, 0.5, 1]},
          {"time": 0.5, "position": [0, 0, 0], "rotation": [0, 0, 90]},
          {"time": 1, "position": [100, -10, 0], "scale": [0.5, 0.5, 1]}]}
        """;

    [Theory]
    [InlineData(Interpolation.Linear)]
    [InlineData(Interpolation.Smooth)]
    public void A_clip_passes_through_its_keys_and_holds_beyond_them(Interpolation interpolation)
    {
        // The first key is at 0.2 and the last at 0.8, so times 0 and 1.5 test holding on both
        // sides.
        var clip = new AnimationClip("arc", [Key(0.2f, -100, 0.5f), Key(0.5f, 0, 1), Key(0.8f, 100, 0.5f)], interpolation);

        Assert.Equal((new Vector3(-100, 0, 0), new Vector3(0.5f, 0.5f, 1)), Pose(clip, 0));
        Assert.Equal((new Vector3(-100, 0, 0), new Vector3(0.5f, 0.5f, 1)), Pose(clip, 0.2f));
        Assert.Equal((Vector3.Zero, Vector3.One), Pose(clip, 0.5f));
        Assert.Equal((new Vector3(100, 0, 0), new Vector3(0.5f, 0.5f, 1)), Pose(clip, 1.5f));
        // 0.35 is midway between the first two keys. The wide range suits both interpolations and
        // still rules out a jump to either key.
        Assert.InRange(clip.Evaluate(0.35f).Position.X, -99, -1);
    }

    [Fact]
    public void A_clip_read_from_data_poses_a_node_with_position_rotation_and_scale()
    {
        var clip = AnimationClipJson.Read(Arc);
        var node = new SceneNode("Cover");

        clip.Sample(0.5f, node);

        Assert.Equal(Interpolation.Smooth, clip.Interpolation);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Assert.Equal(Vector3.One, node.LocalScale);
        // A turn of 90 degrees about Z carries the X axis onto Y, which shows that the data's
        // angles are in degrees.
        Assert.Equal(1, Vector3.Transform(Vector3.UnitX, node.LocalRotation).Y, 4);
    }

    /// <summary>
    /// Two equal times and a lone key at 2, past the clip's end at 1, are refused for the same
    /// reason. The last row is cut off before its closing brackets; the parser's own exception must
    /// not come through, as Throws wants exactly RecordFormatException.
    /// </summary>
    [Theory]
    [InlineData("""{"keys": [{"time": 0}]}""", "lacks \"name\"")]
    [InlineData("""{"name": "a"}""", "lacks \"keys\"")]
    [InlineData("""{"name": "a", "keys": []}""", "has no keys")]
    [InlineData("""{"name": "a", "keys": [{"time": 0.5}, {"time": 0.5}]}""", "key times rise")]
    [InlineData("""{"name": "a", "keys": [{"time": 2}]}""", "key times rise")]
    [InlineData("""{"name": "a", "keys": [{"time": 0, "scale": [1, 1]}]}""", "three numbers")]
    [InlineData("""{"name": "a", "interpolation": "Bouncy", "keys": [{"time": 0}]}""", "Bouncy")]
    [InlineData("""{"name": "a", "keys": [{"time": 0}""", "cannot be read")]
    public void Broken_clip_data_is_refused_with_the_reason(string json, string reason)
    {
        var error = Assert.Throws<RecordFormatException>(() => AnimationClipJson.Read(json));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_animator_poses_its_node_at_once_and_runs_on_only_while_its_speed_is_not_zero()
    {
        var world = HeadlessWorld.Create().World;
        var node = new SceneNode("Cover");
        var animator = node.AddComponent(new Animator());
        // The state is called "scroll" and its clip "slide", so Play must go by the state's name.
        animator.AddState("scroll", new AnimationClip("slide", [Key(0, 0, 1), Key(1, 100, 1)], Interpolation.Linear, lengthSeconds: 2));
        world.Load(node);
        world.Step();

        animator.Play(Animator.StringToHash("scroll"), -1, 0.25f);
        // No frame has run since Play, so Play itself must set the pose: 0.25 of the way from 0 to
        // 100 is 25.
        Assert.Equal(25, node.LocalPosition.X, 3);
        world.Advance(1);
        // One second is half of the 2 s length: 0.25 + 0.5 = 0.75, hence 75.
        Assert.Equal(75, node.LocalPosition.X, 1);

        animator.Play(Animator.StringToHash("scroll"), -1, 0.25f);
        animator.speed = 0;
        world.Advance(1);
        Assert.Equal(25, node.LocalPosition.X, 3);
    }

    [Fact]
    public void State_names_hash_the_same_in_every_run()
    {
        // The copy is a separate string object, so equal hashes must come from the characters.
        // .NET's own string hash would pass here too, though it differs between processes.
        Assert.Equal(Animator.StringToHash("scroll"), Animator.StringToHash(new string("scroll".ToCharArray())));
        Assert.NotEqual(Animator.StringToHash("scroll"), Animator.StringToHash("Scroll"));
        // A fixed number ties the hash down across runs, which comparing two hashes in one run
        // cannot do. The constant is above int.MaxValue, so the cast needs unchecked.
        Assert.Equal(unchecked((int)0x811C9DC5), Animator.StringToHash(string.Empty));
    }

    /// <summary>
    /// Scales x and y alone and leaves the rotation at zero.
    /// </summary>
    private static PoseKey Key(float time, float x, float scale) => new(time, new Vector3(x, 0, 0), Vector3.Zero, new Vector3(scale, scale, 1));

    private static (Vector3, Vector3) Pose(AnimationClip clip, float time)
    {
        var (position, _, scale) = clip.Evaluate(time);
        return (position, scale);
    }
}
