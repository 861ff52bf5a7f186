/*
 * Checks skinned, animated models from the glb bytes to the posed vertices. TestAssets builds a
 * small rigged model, Model loads it through an in-memory bundle into a template, and Instantiate
 * puts copies under a page in a headless world, where advancing the world plays the animation. The
 * tests then read the joint matrices, the tip's rotation or the rig's clock. Broken models never
 * get that far: loading them has to throw.
 */
using System.Numerics;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Models;
using Quillet.Testing;

namespace Quillet.Platform.Tests.Models;

public sealed class ModelRigTests
{
    /// <summary>
    /// Both the sine and the cosine of 45 degrees, the half angle of a quarter turn.
    /// </summary>
    private static readonly float Quarter = MathF.Sqrt(0.5f);

    /// <summary>The tip a quarter turn about z over the first second, then held to the end at 2 s.</summary>
    private static byte[] Bending() => TestAssets.RiggedGlb([0, 1, 2], [0, 0, 0, 1, 0, 0, Quarter, Quarter, 0, 0, Quarter, Quarter]);

    [Fact]
    public void Bending_the_tip_a_quarter_turn_puts_each_vertex_where_its_joints_take_it()
    {
        var world = HeadlessWorld.Create().World;
        // Whatever holds the model, it bends in the model's own space.
        var page = world.Load(new SceneNode("page") { LocalPosition = new Vector3(3, 0, 0), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1) });
        var model = Model(Bending()).Instantiate(page);
        var strip = model.Children.Single(n => n.Name == "strip");
        var mesh = strip.GetComponent<MeshComponent>()!.Mesh!;

        // 1.5 s lies in the held second span, so the tip has made its full quarter turn and the
        // expected positions do not depend on the exact moment.
        world.Advance(1.5);

        var matrices = strip.GetComponent<SkinComponent>()!.JointMatrices;
        // System.Numerics multiplies row vectors from the left, so this reads left to right: from
        // the strip to the world, then back into the model. The page's move and turn cancel out.
        var toModel = strip.LocalToWorld * Inverse(model.LocalToWorld);
        Vector3[] expected = [new(0.5f, 0, 0), new(1, 0, 0), new(1, 0.5f, 0), new(1, 1, 0), new(1.5f, 0.5f, 0), new(0, 0, 0)];
        for (var i = 0; i < expected.Length; i++)
        {
            var joints = mesh.Joints![i];
            var weights = mesh.Weights![i];
            // Linear blend skinning: each vertex moves by the sum of its four joints' matrices,
            // each scaled by its weight. The joint numbers are stored as floats, hence the casts.
            var bend = (matrices[(int)joints.X] * weights.X) + (matrices[(int)joints.Y] * weights.Y) + (matrices[(int)joints.Z] * weights.Z) + (matrices[(int)joints.W] * weights.W);
            var placed = Vector3.Transform(Vector3.Transform(mesh.Positions[i], bend), toModel);
            Assert.True(Vector3.Distance(expected[i], placed) < 1e-4f, $"vertex {i} at {placed}, not {expected[i]}");
        }
    }

    [Fact]
    public void Each_copy_keeps_its_own_clock_and_a_released_copy_is_left_behind()
    {
        var world = HeadlessWorld.Create().World;
        var page = world.Load(new SceneNode("page"));
        var template = Model(Bending());
        var first = template.Instantiate(page);
        // The first copy is half a second ahead. After the next 0.25 s the clocks stand near 0.75
        // s and 0.25 s, both inside the first second, while the tip is still turning; later than
        // that, both copies would hold the same pose.
        world.Advance(0.5);
        var second = template.Instantiate(page);
        world.Advance(0.25);

        var firstTip = first.SelfAndDescendants().Single(n => n.Name == "tip");
        var secondTip = second.SelfAndDescendants().Single(n => n.Name == "tip");
        Assert.NotEqual(firstTip.LocalRotation, secondTip.LocalRotation);
        Assert.True(first.GetComponent<ModelRig>()!.Clock > second.GetComponent<ModelRig>()!.Clock);
        // Playing the copies must leave the template's own nodes in their rest pose, or later
        // copies would start bent.
        Assert.Equal(Quaternion.Identity, template.Root.SelfAndDescendants().Single(n => n.Name == "tip").LocalRotation);

        first.Destroy();
        world.Step();
        // Read only after a step has followed Destroy, so the comparison covers just the time
        // after that step.
        var turned = firstTip.LocalRotation;
        world.Advance(0.25);
        Assert.Equal(turned, firstTip.LocalRotation);
        Assert.NotEqual(Quaternion.Identity, secondTip.LocalRotation);
    }

    /// <summary>
    /// Each row breaks one thing and gives the start of the reason expected. Counts matter: the
    /// falling times come with 12 floats, a full four for each of 3 keys, so only their order is at
    /// fault. A cubic spline needs three outputs per key, so 2 for 2 keys are too few. The skin has
    /// joints 0 and 1, which makes joint 2 the first one missing.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "key times that fall", TestAssets.RiggedGlb([0, 1, 0.5f], new float[12]), "its animation \"bend\" has key times that do not rise" },
        { "a key time that is not a number", TestAssets.RiggedGlb([0, float.NaN], [0, 0, 0, 1, 0, 0, 0, 1]), "its animation \"bend\" has a key time that is not a finite time" },
        { "an endless key value", TestAssets.RiggedGlb([0, 1], [0, 0, 0, 0, 0, float.PositiveInfinity, 0], path: "translation"), "its animation \"bend\" has a key value that is not a finite number" },
        { "a channel on a missing node", TestAssets.RiggedGlb([0, 1], [0, 0, 0, 1, 0, 0, 0, 1], target: 9), "its animation \"bend\" drives node 9, which the model does not have" },
        { "outputs that do not match the keys", TestAssets.RiggedGlb([0, 1, 2], [0, 0, 0, 1, 0, 0, 0, 1]), "its animation \"bend\" has sampler 0 with 2 output value(s) for 3 key(s)" },
        { "a cubic spline without tangents", TestAssets.RiggedGlb([0, 1], [0, 0, 0, 1, 0, 0, 0, 1], interpolation: "CUBICSPLINE"), "its animation \"bend\" has sampler 0 with 2 output value(s) for 2 key(s)" },
        { "a vertex on a joint the skin lacks", TestAssets.RiggedGlb([0, 1], [0, 0, 0, 1, 0, 0, 0, 1], jointOfLastVertex: 2), "its skin \"spine\" has vertex 5 on joint 2, and the skin has 2 joints" },
        { "a skin of 65 joints", TestAssets.RiggedGlb([0, 1], [0, 0, 0, 1, 0, 0, 0, 1], skinJoints: 65), "its skin \"spine\" has 65 joints, over the limit of 64" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_model_whose_animation_or_skin_cannot_be_played_is_refused_in_one_line(string name, byte[] glb, string reason)
    {
        // Loading alone must throw; no copy is made and no world is needed.
        var refusal = Assert.Throws<RecordFormatException>(() => Model(glb));

        // StartsWith pins the file's name and the reason together, while whatever follows the
        // reason is left open.
        Assert.True(refusal.Message.StartsWith($"The model a.glb cannot be decoded: {reason}", StringComparison.Ordinal), $"{name}: {refusal.Message}");
        Assert.DoesNotContain('\n', refusal.Message);
    }

    /// <summary>
    /// Goes through a real bundle rather than calling a decoder, so a refusal carries the name
    /// a.glb that the messages above expect.
    /// </summary>
    private static ModelTemplate Model(byte[] glb) =>
        ContentBundle.FromBytes("b", new BundleWriter().Add("a.glb", glb).ToBytes()).Assets.Model("a.glb")!;

    /// <summary>
    /// Invert reports a singular matrix only by returning false, so this turns that into an
    /// exception instead of letting an unusable result into the comparison.
    /// </summary>
    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : throw new ArgumentException("singular");
}
