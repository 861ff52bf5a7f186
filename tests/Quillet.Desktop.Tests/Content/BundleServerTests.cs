/*
 * Checks over real HTTP how a folder of packed books is served: whole files, ranges, validators,
 * links and paths that must not be found. The tests sit in an abstract class, and a subclass
 * supplies only the running server and its address, so the same expectations hold for each server.
 * Before a test the sample books are packed into a temporary folder, links and a subfolder are
 * added, and the server is started on it. Afterwards the client, the server and the files are
 * removed in that order.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Quillet.Desktop.Commands;
using Quillet.Desktop.Content;
using Quillet.Desktop.Tests.Support;
using Quillet.Platform.Content;

namespace Quillet.Desktop.Tests.Content;

/// <summary>What <c>quillet serve</c>'s server and the reader's embedded one both do; each subclass starts one.</summary>
public abstract class BundleServerTests : IAsyncLifetime
{
    // The served folder and, beside it, what links inside it point out to.
    private readonly string root = Directory.CreateTempSubdirectory("quillet-serve-").FullName;
    /// <summary>
    /// Lies one level below the root, so a request that climbed out of it by one step would find
    /// outside.txt.
    /// </summary>
    private readonly string folder;
    private readonly HttpClient client = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits after the constructor and before the test, so
    /// test methods can rely on it.
    /// </summary>
    private IAsyncDisposable server = null!;
    private string baseUrl = string.Empty;

    protected BundleServerTests() => folder = Directory.CreateDirectory(Path.Combine(root, "served")).FullName;

    protected HttpClient Client => client;

    protected string BaseUrl => baseUrl;

    protected string Folder => folder;

    public async Task InitializeAsync()
    {
        // Packing comes first because the links and the tests refer to the book1 it produces.
        BookPacker.Pack(Repository.Content("books"), folder, TextWriter.Null);
        var outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "secret");
        File.CreateSymbolicLink(Path.Combine(folder, "link-out"), outside);
        // Points at the root, so /folder-out/outside.txt names a file that exists. A 404 there
        // shows that the link was refused, not that the file was absent.
        Directory.CreateSymbolicLink(Path.Combine(folder, "folder-out"), root);
        File.CreateSymbolicLink(Path.Combine(folder, "link-in"), Path.Combine(folder, "book1"));
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        (server, var address) = await StartAsync(folder);
        // The tests append paths that start with a slash, so a trailing one is cut off here to
        // avoid a double slash.
        baseUrl = address.TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder goes. The recursive delete removes links without
        // following them, which matters because folder-out points back at the root.
        client.Dispose();
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    /// <returns>The server, and its root address.</returns>
    protected abstract Task<(IAsyncDisposable Server, string Address)> StartAsync(string folder);

    [Fact]
    public async Task A_bundle_is_served_whole_with_its_length_and_etag_and_by_range()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Folder, "book1"));
        using var whole = await Client.GetAsync(BaseUrl + "/book1");
        // An HTTP range includes both ends, so 10 to 19 is ten bytes, the same ones as 10..20 in
        // C#, where the end is excluded.
        using var ranged = new HttpRequestMessage(HttpMethod.Get, BaseUrl + "/book1") { Headers = { Range = new RangeHeaderValue(10, 19) } };
        using var part = await Client.SendAsync(ranged);
        // Sends back the ETag from the first answer, so that request must have finished before
        // this one is built.
        using var conditional = new HttpRequestMessage(HttpMethod.Get, BaseUrl + "/book1") { Headers = { IfNoneMatch = { whole.Headers.ETag! } } };
        using var unchanged = await Client.SendAsync(conditional);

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
        using var get = await Client.GetAsync(BaseUrl + path);
        using var headRequest = new HttpRequestMessage(HttpMethod.Head, BaseUrl + path);
        using var head = await Client.SendAsync(headRequest);

        // Comparing both codes as one pair makes a failure show what GET and HEAD each returned.
        Assert.Equal((status, status), (get.StatusCode, head.StatusCode));
    }

    [Theory]
    [InlineData("bytes=10-19", null, HttpStatusCode.PartialContent, "10..20")]
    [InlineData("bytes=100-", null, HttpStatusCode.PartialContent, "100..")]
    [InlineData("bytes=-5", null, HttpStatusCode.PartialContent, "^5..")]
    [InlineData("bytes=10-99999999", null, HttpStatusCode.PartialContent, "10..")]
    [InlineData("bytes=99999999-", null, HttpStatusCode.RequestedRangeNotSatisfiable, "")]
    [InlineData("bytes=19-10", null, HttpStatusCode.OK, "..")]
    [InlineData("bytes=0-1,5-6", null, HttpStatusCode.OK, "..")]
    [InlineData("bytes=10-19", "current", HttpStatusCode.PartialContent, "10..20")]
    [InlineData("bytes=10-19", "\"0\"", HttpStatusCode.OK, "..")]
    public async Task A_range_is_sent_only_while_it_can_be_and_its_validator_still_names_the_file(string range, string? ifRange, HttpStatusCode status, string expected)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Folder, "book1"));
        using var whole = await Client.GetAsync(BaseUrl + "/book1");
        using var request = new HttpRequestMessage(HttpMethod.Get, BaseUrl + "/book1");
        // Added without validation because the typed header refuses a range such as 19-10, and the
        // server has to receive the text as written.
        request.Headers.TryAddWithoutValidation("Range", range);
        if (ifRange != null)
        {
            // The word "current" stands for the ETag just received, which keeps the range valid.
            // Any other text goes out as it is; one that does not match makes the server send the
            // whole file with 200.
            request.Headers.TryAddWithoutValidation("If-Range", ifRange == "current" ? whole.Headers.ETag!.Tag : ifRange);
        }

        using var answer = await Client.SendAsync(request);
        var body = await answer.Content.ReadAsByteArrayAsync();

        // An empty expectation means no body, as with the 416 answer, and must not reach
        // ParseRange, which needs the two dots.
        var slice = expected.Length == 0 ? [] : bytes[ParseRange(expected)];
        Assert.Equal((status, slice.Length), (answer.StatusCode, body.Length));
        Assert.Equal(slice, body);
    }

    [Fact]
    public async Task Prefetch_from_the_server_warms_the_cache_and_exits_0()
    {
        // Beside the served folder, so the cache is not itself served, yet is deleted along with
        // the root.
        var cache = new BundleCache(Path.Combine(root, "cache"));

        var code = await PrefetchCommand.Run(BaseUrl + "/manifest", baseUrl, cache, CancellationToken.None);
        var missing = await PrefetchCommand.Run(BaseUrl + "/nothing", baseUrl, cache, CancellationToken.None);

        Assert.Equal((0, 1), (code, missing));
        // Checked after both runs: the failed prefetch must neither add a version nor remove the
        // one already cached.
        Assert.Single(cache.CachedVersions("book1"));
    }

    /// <summary>
    /// Reads the C# range notation of the test rows. A missing start becomes 0 and a missing end
    /// becomes ^0, so "^5.." is the last five bytes and ".." is the whole file.
    /// </summary>
    private static Range ParseRange(string text)
    {
        var ends = text.Split("..");
        static Index End(string end, Index none) => end.Length == 0 ? none : end.StartsWith('^') ? ^int.Parse(end[1..], CultureInfo.InvariantCulture) : int.Parse(end, CultureInfo.InvariantCulture);
        return End(ends[0], 0)..End(ends[1], ^0);
    }
}

/// <summary>
/// Runs the inherited tests against the server that BundleServer builds; the returned app is
/// disposed by the base class.
/// </summary>
public sealed class KestrelBundleServerTests : BundleServerTests
{
    protected override async Task<(IAsyncDisposable Server, string Address)> StartAsync(string folder)
    {
        // Port 0 has the system choose a free one, so the real address can be read only after
        // StartAsync.
        var app = BundleServer.Build(folder, "http://127.0.0.1:0");
        await app.StartAsync();
        return (app, BundleServer.Addresses(app)[0]);
    }
}
