using System.Net.Http.Headers;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Quillet.Desktop.Commands;
using Quillet.Desktop.Content;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Content;

namespace Quillet.Desktop.Tests.Content;

public sealed class BundleServerTests : IAsyncLifetime
{
    // The served folder and, beside it, what links inside it point out to.
    private readonly string root = Directory.CreateTempSubdirectory("quillet-serve-").FullName;
    private readonly string folder;
    private readonly HttpClient client = new();
    private WebApplication app = null!;
    private string baseUrl = string.Empty;

    public BundleServerTests() => folder = Directory.CreateDirectory(Path.Combine(root, "served")).FullName;

    public async Task InitializeAsync()
    {
        BookPacker.Pack(Repository.Content("books"), folder, TextWriter.Null);
        var outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "secret");
        File.CreateSymbolicLink(Path.Combine(folder, "link-out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(folder, "folder-out"), root);
        File.CreateSymbolicLink(Path.Combine(folder, "link-in"), Path.Combine(folder, "book1"));
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        app = BundleServer.Build(folder, "http://127.0.0.1:0");
        await app.StartAsync();
        baseUrl = BundleServer.Addresses(app)[0];
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task A_bundle_is_served_whole_with_its_length_and_etag_and_by_range()
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, "book1"));
        using var whole = await client.GetAsync(baseUrl + "/book1");
        using var ranged = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/book1") { Headers = { Range = new RangeHeaderValue(10, 19) } };
        using var part = await client.SendAsync(ranged);
        using var conditional = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/book1") { Headers = { IfNoneMatch = { whole.Headers.ETag! } } };
        using var unchanged = await client.SendAsync(conditional);

        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal(bytes.Length, whole.Content.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(bytes[10..20], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
    }

    [Theory]
    [InlineData("/", HttpStatusCode.OK)]
    [InlineData("/book1", HttpStatusCode.OK)]
    [InlineData("/link-in", HttpStatusCode.OK)]
    [InlineData("/../outside.txt", HttpStatusCode.NotFound)]
    [InlineData("/%2e%2e/outside.txt", HttpStatusCode.NotFound)]
    [InlineData("/missing", HttpStatusCode.NotFound)]
    [InlineData("/link-out", HttpStatusCode.NotFound)]
    [InlineData("/folder-out/outside.txt", HttpStatusCode.NotFound)]
    [InlineData("/book1/", HttpStatusCode.NotFound)]
    [InlineData("/sub", HttpStatusCode.NotFound)]
    [InlineData("/sub/", HttpStatusCode.NotFound)]
    public async Task Get_and_head_agree_and_only_files_inside_the_folder_are_served(string path, HttpStatusCode status)
    {
        using var get = await client.GetAsync(baseUrl + path);
        using var headRequest = new HttpRequestMessage(HttpMethod.Head, baseUrl + path);
        using var head = await client.SendAsync(headRequest);

        Assert.Equal((status, status), (get.StatusCode, head.StatusCode));
    }

    [Fact]
    public async Task Prefetch_from_the_server_warms_the_cache_and_exits_0()
    {
        var cache = new BundleCache(Path.Combine(root, "cache"));

        var code = await PrefetchCommand.Run(baseUrl + "/manifest", baseUrl, cache, CancellationToken.None);
        var missing = await PrefetchCommand.Run(baseUrl + "/nothing", baseUrl, cache, CancellationToken.None);

        Assert.Equal((0, 1), (code, missing));
        Assert.Single(cache.CachedVersions("book1"));
    }
}
