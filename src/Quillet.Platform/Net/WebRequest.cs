using Quillet.Platform.Core;

namespace Quillet.Platform.Net;

/// <summary>
/// A GET request. <see cref="Send"/> starts it off the main thread; a frame task waits for the request
/// itself and reads its outcome once it is done. Dispose releases it, cancelling it if still in flight.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    private readonly TransferProgress progress = new();
    private readonly CancellationTokenSource cancel = new();
    private bool done;
    private bool released;
    private ReadOnlyMemory<byte> body;

    private WebRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>Seconds to wait for the whole answer, up to a day; 0 leaves only the platform's own limits.</summary>
    public double TimeoutSeconds { get; set => field = DownloadOptions.CheckTimeout(value); }

    public override bool IsDone => done;

    public override float Progress => done ? 1f : progress.Fraction;

    /// <summary>The HTTP status code, or 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Set for an answer with a status code of 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>Set when no HTTP answer could be had: refused, unreachable, cut off or timed out.</summary>
    public bool IsNetworkError { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The answer's bytes once it has come whole; empty otherwise.</summary>
    public ReadOnlyMemory<byte> Body => body;

    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    public WebRequest Send(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(released, this);
        var token = cancel.Token;
        var transport = world.Service<IHttpTransport>();
        var handOver = world.MainThread.Expect();
        _ = Task.Run(async () =>
        {
            using (handOver)
            {
                var result = await HttpDownload.Get(transport, Url, new DownloadOptions(TimeoutSeconds), progress, token).ConfigureAwait(false);
                world.MainThread.Post(() => Finish(result));
            }
        });
        return this;
    }

    public void Dispose()
    {
        if (released)
        {
            return;
        }

        released = true;
        cancel.Cancel();
        cancel.Dispose();
        body = ReadOnlyMemory<byte>.Empty;
    }

    private void Finish(DownloadResult result)
    {
        if (released)
        {
            return;
        }

        ResponseCode = result.StatusCode;
        IsHttpError = result.Failure == DownloadFailure.Http;
        IsNetworkError = result.Failure == DownloadFailure.Network;
        Error = result.Error;
        body = result.Body;
        done = true;
    }
}
