using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Models;

namespace Quillet.Benchmarks.Models;

/// <summary>
/// One frame of a model rigged with a chain of 30 joints, each turned by a cubic-spline channel of
/// 20 keys and moved by a linear one: sampling every channel and working out the 30 joint matrices.
/// Budget: ≤ 20 µs, 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
[AllocationFree]
public class ModelRigBenchmark
{
    private const int Joints = 30;
    private const int Keys = 20;
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = HeadlessWorld.Create().World;
        var root = new SceneNode("model");
        var channels = new List<KeyframeChannel>();
        var parent = root;
        for (var j = 0; j < Joints; j++)
        {
            parent = parent.AddChild($"joint {j}");
            parent.LocalPosition = new Vector3(0, 0.1f, 0);
            channels.Add(new KeyframeChannel(j + 1, ChannelPath.Rotation, ChannelInterpolation.CubicSpline, Times(), [.. Enumerable.Range(0, Keys).SelectMany(Turn)]));
            channels.Add(new KeyframeChannel(j + 1, ChannelPath.Translation, ChannelInterpolation.Linear, Times(), [.. Enumerable.Range(0, Keys).SelectMany(k => new[] { 0, 0.1f + (k % 2 * 0.01f), 0 })]));
        }

        var skin = new Skin([.. Enumerable.Range(1, Joints)], [.. Enumerable.Range(0, Joints).Select(j => Matrix4x4.CreateTranslation(0, -0.1f * (j + 1), 0))]);
        root.AddChild("mesh").AddComponent(new SkinComponent { Skin = skin });
        root.AddComponent(new ModelRig { Animations = [new ModelAnimation("wave", channels)] });
        world.Load(root);
        for (var i = 0; i < 10; i++)
        {
            world.Step();
        }
    }

    [Benchmark]
    public void Frame() => world.Step();

    private static float[] Times() => [.. Enumerable.Range(0, Keys).Select(k => k * 0.1f)];

    /// <summary>A key of a sway about z: in-tangent, value and out-tangent.</summary>
    private static float[] Turn(int key)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f * MathF.Sin(key));
        return [0, 0, 0, 0, q.X, q.Y, q.Z, q.W, 0, 0, 0, 0];
    }
}
