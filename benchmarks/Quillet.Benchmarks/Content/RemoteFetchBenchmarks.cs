using BenchmarkDotNet.Attributes;
using Quillet.Platform.Content;

namespace Quillet.Benchmarks.Content;

/// <summary>
/// A 20 MB remote fetch through the download cache (download, hash, checks, file moved into place) against a
/// plain HttpClient download of the same file from the same loopback server. Budget: ratio at most 1.15, for
/// the time until the bundle is handed over; the file is finished behind it. Each invocation starts from an
/// empty cache, so every fetch downloads.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class RemoteFetchBenchmarks
{
    private readonly HttpClient client = new();
    private FetchFixture fixture = null!;
    private BundleCache cache = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        fixture = await FetchFixture.StartAsync("quillet-bench-remote");
        cache = new BundleCache(Path.Combine(fixture.Folder, "cache"));
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        client.Dispose();
        await fixture.DisposeAsync();
    }

    /// <summary>Starts each iteration from an empty cache, with the previous download's file flushed so its write-back stays out of the measurement.</summary>
    [IterationSetup]
    public void EmptyCache()
    {
        cache.WhenStored().Wait();
        if (Directory.Exists(cache.Folder))
        {
            foreach (var file in Directory.EnumerateFiles(cache.Folder, "*", SearchOption.AllDirectories))
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
                stream.Flush(flushToDisk: true);
            }
        }

        cache.ClearAll();
    }

    [Benchmark(Baseline = true)]
    public async Task<byte[]> PlainHttpClient() => await client.GetByteArrayAsync(fixture.Url);

    [Benchmark]
    public ContentBundle FetchThroughCache() => fixture.Finish(cache.Fetch(fixture.World, fixture.Url, 1));

    /// <summary>The same, until the file behind the bundle is in place too: the disk's share of the cost.</summary>
    [Benchmark]
    public async Task<ContentBundle> FetchThroughCacheUntilStored()
    {
        var bundle = fixture.Finish(cache.Fetch(fixture.World, fixture.Url, 1));
        await cache.WhenStored();
        return bundle;
    }
}
