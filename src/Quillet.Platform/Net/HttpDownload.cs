using System.Net;
using System.Net.Http.Headers;

namespace Quillet.Platform.Net;

/// <summary>
/// One GET, read straight into a buffer sized by Content-Length, optionally resuming a body whose start is
/// already held. Failures come back as a result, never as an exception: an answer of 400 or above is an HTTP
/// error, no answer at all (a malformed address, refused, cut off, timed out) a network error.
/// </summary>
internal static class HttpDownload
{
    private const int ChunkSize = 1 << 16;

    /// <param name="listener">Told of the answer's head, then of the whole body received so far (a resumed start included) after every read.</param>
    public static async Task<DownloadResult> Get(
        IHttpTransport transport, string url, DownloadOptions options, TransferProgress progress, CancellationToken cancel, DownloadListener? listener = null)
    {
        long code = 0;
        using var total = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        using var watchdog = new Watchdog(total.Token, options);
        try
        {
            if (options.TimeoutSeconds > 0)
            {
                total.CancelAfter(TimeSpan.FromSeconds(options.TimeoutSeconds));
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            AskToResume(request, options.Resume);
            using var response = await transport.Send(request, watchdog.Token).ConfigureAwait(false);
            watchdog.Answered();
            code = (long)response.StatusCode;
            if (code >= 400)
            {
                return Failed(code, DownloadFailure.Http, $"HTTP/1.1 {code} {response.ReasonPhrase}");
            }

            var held = ResumedAt(response, options.Resume);
            var start = new DownloadStart(code, held?.Bytes.Length ?? 0, TotalLength(response, held), Validator(response));
            if (start.TotalLength > options.MaxBytes)
            {
                return Failed(code, DownloadFailure.Network, $"the answer is {start.TotalLength} bytes, more than the limit of {options.MaxBytes}");
            }

            listener?.Started?.Invoke(start);
            return await ReadBody(response, start, held?.Bytes ?? ReadOnlyMemory<byte>.Empty, options, progress, listener, watchdog).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return Failed(code, DownloadFailure.Network, watchdog.Fired ?? $"no whole answer within {Seconds(options.TimeoutSeconds)}");
        }
        catch (Exception e)
        {
            // A malformed address or an unsupported scheme throws before any answer; it is no answer all the same.
            return Failed(code, DownloadFailure.Network, e.Message);
        }
    }

    private static async Task<DownloadResult> ReadBody(
        HttpResponseMessage response, DownloadStart start, ReadOnlyMemory<byte> held, DownloadOptions options,
        TransferProgress progress, DownloadListener? listener, Watchdog watchdog)
    {
        var cancel = watchdog.Token;
        var expected = start.TotalLength;
        progress.Begin(expected);
        progress.Add(held.Length);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // Unzeroed: every byte handed out has been received.
        var buffer = GC.AllocateUninitializedArray<byte>(checked((int)(expected >= 0 ? expected : Math.Max(held.Length, ChunkSize))));
        held.CopyTo(buffer);
        var length = held.Length;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (expected >= 0 && await body.ReadAsync(new byte[1], cancel).ConfigureAwait(false) == 0)
                {
                    break;
                }

                Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, ChunkSize), Array.MaxLength));
            }

            var read = await body.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            watchdog.Received(read);

            length += read;
            progress.Add(read);
            listener?.Received?.Invoke(buffer.AsMemory(0, length));
            if (length > options.MaxBytes)
            {
                return Failed(start.StatusCode, DownloadFailure.Network, $"the answer is longer than the limit of {options.MaxBytes} bytes");
            }
        }

        if (expected >= 0 && length != expected)
        {
            return Failed(start.StatusCode, DownloadFailure.Network, $"the connection closed after {length} of {expected} bytes");
        }

        return new DownloadResult(start.StatusCode, DownloadFailure.None, null, buffer.AsMemory(0, length));
    }

    private static void AskToResume(HttpRequestMessage request, HeldStart? resume)
    {
        if (resume is not { Bytes.Length: > 0 } held)
        {
            return;
        }

        request.Headers.Range = new RangeHeaderValue(held.Bytes.Length, null);
        request.Headers.TryAddWithoutValidation("If-Range", held.Validator);
    }

    /// <summary>The held start when the server sent exactly the rest of the same file; null means the body is whole.</summary>
    private static HeldStart? ResumedAt(HttpResponseMessage response, HeldStart? resume) =>
        resume != null && response.StatusCode == HttpStatusCode.PartialContent
            && response.Content.Headers.ContentRange is { Unit: "bytes", From: { } from, To: { } to, Length: { } total }
            && from == resume.Bytes.Length && to == total - 1
            ? resume
            : null;

    private static long TotalLength(HttpResponseMessage response, HeldStart? held) =>
        held != null ? response.Content.Headers.ContentRange!.Length!.Value
        : response.StatusCode == HttpStatusCode.PartialContent ? throw new HttpRequestException("the server answered with a part of the file that was not asked for")
        : response.Content.Headers.ContentLength ?? -1;

    /// <summary>What a later request can name to resume this same file: a strong ETag, else the Last-Modified date.</summary>
    private static string? Validator(HttpResponseMessage response) =>
        response.Headers.ETag is { IsWeak: false } etag ? etag.Tag
        : response.Content.Headers.LastModified is { } modified ? modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
        : null;

    private static DownloadResult Failed(long code, DownloadFailure failure, string error) => new(code, failure, error, ReadOnlyMemory<byte>.Empty);

    private static string Seconds(double seconds) => $"{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s";

    /// <summary>
    /// Ends a download whose server keeps silent: first until the answer's head arrives, then while less than
    /// <see cref="Progress"/> bytes of its body arrive in the stall time. A server that accepts and never answers,
    /// trickles a byte at a time, or stops halfway cannot hold a download for ever.
    /// </summary>
    private sealed class Watchdog : IDisposable
    {
        /// <summary>The least that counts as progress: a kilobyte in the stall time is a crawl, but a live one.</summary>
        private const int Progress = 1024;

        private readonly CancellationTokenSource timer;
        private readonly CancellationToken outer;
        private readonly DownloadOptions options;
        private volatile string? waitingFor;
        private long sinceArmed;

        public Watchdog(CancellationToken outer, DownloadOptions options)
        {
            timer = CancellationTokenSource.CreateLinkedTokenSource(outer);
            this.outer = outer;
            this.options = options;
            Arm(options.AnswerSeconds, $"no answer within {Seconds(options.AnswerSeconds)}");
        }

        public CancellationToken Token => timer.Token;

        /// <summary>What the download was waiting for when the watchdog ended it; null when it did not.</summary>
        public string? Fired => timer.IsCancellationRequested && !outer.IsCancellationRequested ? waitingFor : null;

        public void Answered() => Arm(options.StallSeconds, $"less than {Progress} bytes arrived in {Seconds(options.StallSeconds)}");

        public void Received(int bytes)
        {
            sinceArmed += bytes;
            if (sinceArmed >= Progress)
            {
                Answered();
            }
        }

        public void Dispose() => timer.Dispose();

        private void Arm(double seconds, string reason)
        {
            sinceArmed = 0;
            waitingFor = seconds > 0 ? reason : null;
            timer.CancelAfter(seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan);
        }
    }
}

/// <summary>
/// How long a download may take in all, how long it may wait for the answer's head and then for each byte
/// (0: no limit), how large it may grow, and the start of its body already held.
/// </summary>
internal sealed record DownloadOptions(double TimeoutSeconds, long MaxBytes = long.MaxValue, HeldStart? Resume = null, double AnswerSeconds = 0, double StallSeconds = 0)
{
    /// <summary>A day: longer is no limit in practice, and a timer cannot be set much further.</summary>
    public const double MaxTimeoutSeconds = 86_400;

    public static double CheckTimeout(double seconds) =>
        seconds is >= 0 and <= MaxTimeoutSeconds
            ? seconds
            : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"a time limit is 0 (none) or up to {MaxTimeoutSeconds} seconds");
}

/// <summary>The first bytes of a file kept from a broken download, and the validator they were sent under.</summary>
internal sealed record HeldStart(ReadOnlyMemory<byte> Bytes, string Validator);

/// <summary>
/// The answer's head: where its body starts in the whole file (the length of a resumed start, else 0), the
/// whole file's length (-1 when unknown) and its validator (null when the server gives none).
/// </summary>
internal readonly record struct DownloadStart(long StatusCode, long Offset, long TotalLength, string? Validator);

/// <summary>Callbacks on the download's thread: once when the head has arrived, then after every read.</summary>
internal sealed class DownloadListener
{
    public Action<DownloadStart>? Started { get; init; }

    public Action<ReadOnlyMemory<byte>>? Received { get; init; }
}

internal enum DownloadFailure
{
    None,
    Http,
    Network,
}

internal readonly record struct DownloadResult(long StatusCode, DownloadFailure Failure, string? Error, ReadOnlyMemory<byte> Body);
