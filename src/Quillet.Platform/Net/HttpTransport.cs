using System.Net;

namespace Quillet.Platform.Net;

/// <summary>The real transport: one client for the world, which pools connections and is safe across threads.</summary>
public sealed class HttpTransport : IHttpTransport, IDisposable
{
    // Time limits are the caller's (DownloadOptions), and a bundle's bytes are hashed as they were sent.
    private readonly HttpClient client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public Task<HttpResponseMessage> Send(HttpRequestMessage request, CancellationToken cancel) =>
        client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);

    public void Dispose() => client.Dispose();
}
