/*
 * Times World.Step on a scene whose load stays the same from frame to frame. Setup builds and
 * loads the tree, starts the tasks on one spinner and steps past the start-up work. A measured
 * step then runs the spinners' OnFrame and finds the tasks still waiting.
 */
using BenchmarkDotNet.Attributes;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;

namespace Quillet.Benchmarks.Core;

/// <summary>One frame of a world with 1,000 stepping behaviours and 100 frame tasks waiting. Budget: under 50 µs, 0 bytes.</summary>
[MemoryDiagnoser]
[AllocationFree]
public class WorldStepBenchmark
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = HeadlessWorld.Create().World;
        var root = new SceneNode("root");
        for (var i = 0; i < 1000; i++)
        {
            root.AddChild($"node {i}").AddComponent<Spinner>();
        }

        world.Load(root);
        var owner = root.GetComponentInChildren<Spinner>()!;
        for (var i = 0; i < 50; i++)
        {
            owner.StartTask(WaitForever());
            owner.StartTask(SleepLong());
        }

        // Reach steady state: starts done, lists grown.
        for (var i = 0; i < 10; i++)
        {
            world.Step();
        }
    }

    [Benchmark]
    public void Step() => world.Step();

    private static FrameTask WaitForever()
    {
        // The condition never holds, so the task stays waiting; the static lambda captures
        // nothing.
        yield return Wait.Until(static () => false);
    }

    private static FrameTask SleepLong()
    {
        // 1e9 seconds is about 31.7 years, so the task is still waiting when the run ends.
        yield return Wait.Seconds(1e9);
    }

    private sealed class Spinner : Behaviour
    {
        public float Angle { get; private set; }

        protected override void OnFrame() => Angle += 0.01f;
    }
}
