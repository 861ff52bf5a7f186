/*
 * Checks that BundleCache gives up on a server that goes quiet and that the next fetch is not
 * harmed by it. Each case installs Hold as the handler, shortens one limit and lets a fetch fail,
 * then serves the whole body, restores the limits and fetches again. Hold runs until the client
 * aborts the request.
 */
using Microsoft.AspNetCore.Http;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Net;
using Quillet.Testing;

namespace Quillet.Platform.Tests.Content;

/// <summary>
/// Servers that hold a download without ending it. Only the limit under test is short, so a busy machine
/// cannot make another one fire first; the next fetch has generous limits.
/// </summary>
public sealed class BundleCacheTimeoutTests : IAsyncLifetime
{
    private static readonly byte[] Body = new BundleWriter().Add("text.txt", new byte[4000]).ToBytes();

    private readonly World world = RealHttp.World();
    private static readonly DownloadTimeouts Generous = new(60, 60);

    private readonly BundleCache cache = new(Directory.CreateTempSubdirectory("quillet-cache-").FullName, timeouts: Generous);
    private LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(cache.Folder, recursive: true);
    }

    [Theory]
    [InlineData("never answers", "no answer within 0.5 s")]
    [InlineData("trickles", "less than 1024 bytes arrived in 0.5 s")]
    [InlineData("stalls after half", "less than 1024 bytes arrived in 0.5 s")]
    public void A_silent_server_ends_the_download_and_the_next_fetch_starts_afresh(string how, string fault)
    {
        server.Handle("/book1", context => Hold(context, how));
        // Just one limit drops to 0.5 s while the other stays at 60, so the error text shows which
        // of them ended the download.
        cache.Timeouts = how == "never answers" ? Generous with { AnswerSeconds = 0.5 } : Generous with { StallSeconds = 0.5 };

        var held = Fetch();
        server.Serve("/book1", Body);
        cache.Timeouts = Generous;
        var next = Fetch();

        Assert.Null(held.Result);
        Assert.Contains(fault, held.Error, StringComparison.Ordinal);
        Assert.NotNull(next.Result);
        // One hit is the held request and one the new download, so the second fetch did not reuse
        // the failed one.
        Assert.Equal(2, server.Hits("/book1"));
    }

    private static async Task Hold(HttpContext context, string how)
    {
        try
        {
            if (how == "never answers")
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }

            context.Response.ContentLength = Body.Length;
            // For "trickles" this is 0: the write sends no body, but the flush sends the headers,
            // so the server has answered and only the stall limit can fire.
            var sent = how == "stalls after half" ? Body.Length / 2 : 0;
            await context.Response.Body.WriteAsync(Body.AsMemory(0, sent), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            for (; how == "trickles" && sent < Body.Length; sent++)
            {
                await context.Response.Body.WriteAsync(Body.AsMemory(sent, 1), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                // One byte every 50 ms is about 10 bytes in 0.5 s, far below the 1024 required,
                // although the connection is never quite silent.
                await Task.Delay(50, context.RequestAborted);
            }

            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client gave up, as it should.
        }
    }

    /// <summary>
    /// Waits for pending storing too, so the first fetch has settled before the test changes the
    /// server and the limits.
    /// </summary>
    private BundleFetch Fetch()
    {
        var fetch = cache.Fetch(world, server.Url("/book1"), 1);
        Assert.True(RealTime.StepUntil(world, () => fetch.IsDone && cache.WhenStored().IsCompleted));
        return fetch;
    }
}
