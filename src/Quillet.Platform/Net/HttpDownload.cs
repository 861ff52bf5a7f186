using System.Net;

namespace Quillet.Platform.Net;

/// <summary>
/// One GET, read straight into a buffer sized by Content-Length. Failures come back as a result, never as an
/// exception: an answer of 400 or above is an HTTP error, no answer at all (refused, cut off, timed out) a network error.
/// </summary>
internal static class HttpDownload
{
    private const int ChunkSize = 1 << 16;

    // One client for the process: it pools connections and is safe across threads.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <param name="received">Sees the body received so far after every read, or null.</param>
    public static async Task<DownloadResult> Get(
        string url, DownloadOptions options, TransferProgress progress, CancellationToken cancel, Action<ReadOnlySpan<byte>>? received = null)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (options.TimeoutSeconds > 0)
        {
            limit.CancelAfter(TimeSpan.FromSeconds(options.TimeoutSeconds));
        }

        long code = 0;
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            if (code >= 400)
            {
                return Failed(code, DownloadFailure.Http, $"HTTP/1.1 {code} {response.ReasonPhrase}");
            }

            var expected = response.Content.Headers.ContentLength ?? -1;
            if (expected > options.MaxBytes)
            {
                return Failed(code, DownloadFailure.Network, $"the answer is {expected} bytes, more than the limit of {options.MaxBytes}");
            }

            progress.Begin(expected);
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            // Unzeroed: every byte handed out has been received.
            var buffer = GC.AllocateUninitializedArray<byte>(checked((int)(expected >= 0 ? expected : ChunkSize)));
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (expected >= 0 && await body.ReadAsync(new byte[1], limit.Token).ConfigureAwait(false) == 0)
                    {
                        break;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, ChunkSize), Array.MaxLength));
                }

                var read = await body.ReadAsync(buffer.AsMemory(length), limit.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                length += read;
                progress.Add(read);
                received?.Invoke(buffer.AsSpan(0, length));
                if (length > options.MaxBytes)
                {
                    return Failed(code, DownloadFailure.Network, $"the answer is longer than the limit of {options.MaxBytes} bytes");
                }
            }

            if (expected >= 0 && length != expected)
            {
                return Failed(code, DownloadFailure.Network, $"the connection closed after {length} of {expected} bytes");
            }

            return new DownloadResult(code, DownloadFailure.None, null, buffer.AsMemory(0, length));
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return Failed(code, DownloadFailure.Network, $"no answer within {options.TimeoutSeconds} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Failed(code, DownloadFailure.Network, e.Message);
        }
    }

    private static DownloadResult Failed(long code, DownloadFailure failure, string error) => new(code, failure, error, ReadOnlyMemory<byte>.Empty);
}

/// <summary>How long a download may take and how large it may grow.</summary>
internal sealed record DownloadOptions(double TimeoutSeconds, long MaxBytes = long.MaxValue);

internal enum DownloadFailure
{
    None,
    Http,
    Network,
}

internal readonly record struct DownloadResult(long StatusCode, DownloadFailure Failure, string? Error, ReadOnlyMemory<byte> Body);
