/*
 * Downloads bundles over real HTTP from nginx and compares the cache folder and the server's
 * request log with what should have been transferred. xUnit makes a new instance for each test
 * case, so each has its own world, cache folder and server, started in InitializeAsync and removed
 * in DisposeAsync. Fetch drives a download to its end, and CuttingProxy stands between cache and
 * server where a connection has to break partway.
 */
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Testing;
using Xunit.Abstractions;

namespace Quillet.Platform.Tests.Content;

/// <summary>The download cache against an ordinary static web server, as users host bundles: Debian's nginx.</summary>
public sealed class BundleCacheNginxTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int LargeSize = 20 << 20;
    private readonly World world = RealHttp.World();
    private readonly BundleCache cache = new(Directory.CreateTempSubdirectory("quillet-cache-").FullName);
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private NginxServer nginx = null!;

    public async Task InitializeAsync() => nginx = await NginxServer.StartAsync();

    public async Task DisposeAsync()
    {
        await nginx.DisposeAsync();
        Directory.Delete(cache.Folder, recursive: true);
    }

    [Theory]
    [InlineData("/books/")]
    [InlineData("/json/")]
    public async Task A_bundle_arrives_byte_exact_and_a_held_version_is_not_asked_for_again_after_the_server_replaced_it(string location)
    {
        var first = Bundle("first", 30_000);
        nginx.Put("book1", first);
        var url = nginx.Url(location + "book1");

        var fetched = Fetch(url, 1);
        // The server's file changes while version 1 is still asked for, so only a copy from the
        // cache can give the old text again.
        nginx.Put("book1", Bundle("second", 20_000));
        var held = Fetch(url, 1);
        var newer = Fetch(url, 2);

        Assert.Equal((200L, false, true), (fetched.ResponseCode, fetched.FromCache, held.FromCache));
        Assert.Equal(first, File.ReadAllBytes(Entry(1)));
        Assert.Equal(("first", "second"), (Text(held.Result!), Text(newer.Result!)));
        // Two entries for three fetches show that the held version caused no request, not even one
        // to ask whether it had changed.
        Assert.Equal([200, 200], (await nginx.Requests(location + "book1", atLeast: 2)).Select(r => r.Status));
    }

    [Fact]
    public async Task A_dropped_download_of_a_large_bundle_resumes_and_transfers_only_the_missing_bytes()
    {
        var bundle = Bundle("large", LargeSize);
        nginx.Put("book1", bundle);
        await using var proxy = new CuttingProxy(nginx.BaseUrl);
        proxy.CutNextAfter(bundle.Length / 3);

        var dropped = Fetch(proxy.Url("/books/book1"), 1);
        var kept = new FileInfo(Single("*.part")).Length;
        var resumed = Fetch(proxy.Url("/books/book1"), 1);
        var requests = await nginx.Requests("/books/book1", atLeast: 2);
        output.WriteLine($"{bundle.Length} bytes: {kept} kept after the drop, {requests[1].BodyBytes} sent for the resume ({requests[1].Status})");

        Assert.Null(dropped.Result);
        Assert.NotNull(dropped.Error);
        // How much reaches the disk before the cut can vary, so only a real part is required: not
        // nothing and not everything.
        Assert.InRange(kept, 1, bundle.Length - 1);
        // The resume asks for everything from the first missing byte on; status 206 and a body of
        // exactly the remaining length show that no kept byte was sent twice.
        Assert.Equal((206, bundle.Length - kept, $"bytes={kept}-"), (requests[1].Status, requests[1].BodyBytes, requests[1].Range));
        // nginx logs a dash for a header that was not sent. If-Range makes the server send the
        // whole file when it has changed, instead of a rest that does not fit the kept start.
        Assert.NotEqual("-", requests[1].IfRange);
        Assert.Equal("large", Text(resumed.Result!));
        Assert.Equal(bundle, File.ReadAllBytes(Entry(1)));
        Assert.Empty(Directory.EnumerateFiles(cache.Folder, "*.part", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("/norange/", false)]
    [InlineData("/books/", true)]
    public async Task A_kept_start_is_dropped_for_a_fresh_download_when_the_server_ignores_ranges_or_the_file_changed(string location, bool replace)
    {
        var original = Bundle("original", 3 << 20);
        nginx.Put("book1", original);
        await using var proxy = new CuttingProxy(nginx.BaseUrl);
        proxy.CutNextAfter(original.Length / 2);
        // Run only to leave a kept start behind, so its result is not looked at.
        Fetch(proxy.Url(location + "book1"), 1);
        var now = replace ? Bundle("replaced", 2 << 20) : original;
        nginx.Put("book1", now);

        var again = Fetch(proxy.Url(location + "book1"), 1);
        var requests = await nginx.Requests(location + "book1", atLeast: 2);

        // Status 200 with the full length, although a range was asked for, means the body starts
        // at byte 0; adding it to the kept start would spoil the bundle.
        Assert.Equal((200, (long)now.Length), (requests[1].Status, requests[1].BodyBytes));
        Assert.StartsWith("bytes=", requests[1].Range, StringComparison.Ordinal);
        Assert.Equal(replace ? "replaced" : "original", Text(again.Result!));
        Assert.Equal(now, File.ReadAllBytes(Entry(1)));
    }

    [Fact]
    public void A_missing_book_is_a_404_and_leaves_nothing_in_the_cache()
    {
        var fetch = Fetch(nginx.Url("/books/book9"), 9);

        Assert.Equal((404L, "HTTP/1.1 404 Not Found"), (fetch.ResponseCode, fetch.Error));
        Assert.False(Directory.Exists(cache.Folder) && Directory.EnumerateFiles(cache.Folder, "*", SearchOption.AllDirectories).Any());
    }

    private static byte[] Bundle(string text, int size)
    {
        var scan = new byte[size];
        // Seeded with the size, so equal sizes give the same scan again, and noise makes a lost or
        // shifted byte show in the comparison.
        new Random(size).NextBytes(scan);
        return new BundleWriter().Add("text.txt", System.Text.Encoding.UTF8.GetBytes(text)).Add("scan.jpg", scan).ToBytes();
    }

    private static string Text(ContentBundle bundle) => System.Text.Encoding.UTF8.GetString(bundle.Entry("text.txt")!.Value.Span);

    /// <summary>
    /// Fails on no match as well as on several, so each use also checks that exactly one such file
    /// exists.
    /// </summary>
    private string Single(string pattern) => Directory.EnumerateFiles(cache.Folder, pattern, SearchOption.AllDirectories).Single();

    private string Entry(uint version) => Single(ContentHash.ToHex(version) + "-*.bundle");

    private BundleFetch Fetch(string url, uint version)
    {
        var fetch = cache.Fetch(world, url, version);
        // Waits for the store as well as the fetch, because the tests read the cache folder
        // straight afterwards and could otherwise find the entry missing.
        Assert.True(RealTime.StepUntil(world, () => fetch.IsDone && cache.WhenStored().IsCompleted, seconds: 120));
        return fetch;
    }
}
