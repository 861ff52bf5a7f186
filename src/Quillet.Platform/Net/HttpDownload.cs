using System.Net;

namespace Quillet.Platform.Net;

/// <summary>
/// One GET, streamed to a sink as it arrives. Failures come back as a result, never as an exception:
/// an answer of 400 or above is an HTTP error, no answer at all (refused, cut off, timed out) a network error.
/// </summary>
internal static class HttpDownload
{
    // One client for the process: it pools connections and is safe across threads.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<DownloadResult> Get(string url, double timeoutSeconds, TransferProgress progress, Func<long, Stream> openSink, CancellationToken cancel, long maxBytes = long.MaxValue)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeoutSeconds > 0)
        {
            limit.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        }

        long code = 0;
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            if (code >= 400)
            {
                return new DownloadResult(code, DownloadFailure.Http, $"HTTP/1.1 {code} {response.ReasonPhrase}");
            }

            var expected = response.Content.Headers.ContentLength ?? -1;
            progress.Begin(expected);
            var sink = openSink(expected);
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var buffer = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
            {
                await sink.WriteAsync(buffer.AsMemory(0, read), limit.Token).ConfigureAwait(false);
                progress.Add(read);
                if (progress.BytesDone > maxBytes)
                {
                    return new DownloadResult(code, DownloadFailure.Network, $"the answer is longer than the limit of {maxBytes} bytes");
                }
            }

            if (expected >= 0 && progress.BytesDone != expected)
            {
                return new DownloadResult(code, DownloadFailure.Network, $"the connection closed after {progress.BytesDone} of {expected} bytes");
            }

            return new DownloadResult(code, DownloadFailure.None, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new DownloadResult(code, DownloadFailure.Network, $"no answer within {timeoutSeconds} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return new DownloadResult(code, DownloadFailure.Network, e.Message);
        }
    }
}

internal enum DownloadFailure
{
    None,
    Http,
    Network,
}

internal readonly record struct DownloadResult(long StatusCode, DownloadFailure Failure, string? Error);
