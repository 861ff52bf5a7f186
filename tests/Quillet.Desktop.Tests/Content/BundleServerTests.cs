using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Quillet.Desktop.Content;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Content;

namespace Quillet.Desktop.Tests.Content;

public sealed class BundleServerTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillet-serve-").FullName;
    private readonly HttpClient client = new();
    private WebApplication app = null!;
    private string baseUrl = string.Empty;

    public async Task InitializeAsync()
    {
        BookPacker.Pack(Repository.Content("books"), folder, TextWriter.Null);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder)!, "outside.txt"), "secret");
        app = BundleServer.Build(folder, "http://127.0.0.1:0");
        await app.StartAsync();
        baseUrl = BundleServer.Addresses(app)[0];
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    [Fact]
    public async Task The_root_answers_200_for_the_probe()
    {
        using var response = await client.GetAsync(baseUrl + "/");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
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
    [InlineData("/../outside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/missing")]
    public async Task Nothing_outside_the_folder_is_served(string path)
    {
        using var response = await client.GetAsync(baseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Prefetch_from_the_server_warms_the_cache_and_exits_0()
    {
        var cache = new BundleCache(Directory.CreateTempSubdirectory("quillet-prefetch-").FullName);

        var code = await PrefetchCommand.Run(baseUrl + "/manifest", baseUrl, cache, CancellationToken.None);
        var missing = await PrefetchCommand.Run(baseUrl + "/nothing", baseUrl, cache, CancellationToken.None);

        Assert.Equal((0, 1), (code, missing));
        Assert.Single(cache.CachedVersions("book1"));
    }
}
