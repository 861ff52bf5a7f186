using BenchmarkDotNet.Attributes;
using Quillet.Platform.Assets;
using Quillet.Platform.Content;
using Quillet.Testing;

namespace Quillet.Benchmarks.Content;

/// <summary>
/// Decoding the largest model the default limits let through: 10,000 nodes in chains 64 deep, the depth
/// that costs the model library most. Budget: under 1 s (a deeper model of that size once took tens of seconds).
/// </summary>
[MemoryDiagnoser]
public class LargestModelBenchmarks
{
    private byte[] bundle = [];

    [GlobalSetup]
    public void Setup()
    {
        var limits = ContentBundleLimits.Default;
        var nodes = new string[limits.MaxModelNodes];
        var chains = new List<int>();
        var next = 1;
        while (next + limits.MaxModelDepth - 1 <= nodes.Length)
        {
            chains.Add(next);
            for (var depth = 1; depth < limits.MaxModelDepth; depth++, next++)
            {
                nodes[next] = depth < limits.MaxModelDepth - 1 ? $$"""{"children":[{{next + 1}}]}""" : "{}";
            }
        }

        for (; next < nodes.Length; next++)
        {
            nodes[next] = "{}";
        }

        nodes[0] = $$"""{"children":[{{string.Join(",", chains)}}]}""";
        bundle = new BundleWriter().Add("largest.glb", TestAssets.GlbOfNodes(nodes)).ToBytes();
    }

    [Benchmark]
    public ModelTemplate? Decode() => ContentBundle.FromBytes("models", bundle).Assets.Model("largest.glb");
}
