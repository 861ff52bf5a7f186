using BenchmarkDotNet.Attributes;
using Quillet.Platform.Content;

namespace Quillet.Benchmarks.Content;

/// <summary>A 20 MB bundle answered by the download cache (read, hash check, open) against opening it locally. Budget: ratio at most 1.2.</summary>
[MemoryDiagnoser]
public class CacheHitBenchmarks
{
    private FetchFixture fixture = null!;
    private BundleCache cache = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        fixture = await FetchFixture.StartAsync("quillet-bench-hit");
        cache = new BundleCache(Path.Combine(fixture.Folder, "cache"));
        fixture.Finish(cache.Fetch(fixture.World, fixture.Url, 1));
        await cache.WhenStored();
    }

    [GlobalCleanup]
    public async Task Cleanup() => await fixture.DisposeAsync();

    [Benchmark(Baseline = true)]
    public ContentBundle LocalOpen() => fixture.Finish(ContentBundle.OpenFileAsync(fixture.World, fixture.Path));

    [Benchmark]
    public ContentBundle CacheHit() => fixture.Finish(cache.Fetch(fixture.World, fixture.Url, 1));
}
