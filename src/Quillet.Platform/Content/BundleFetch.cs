using Quillet.Platform.Net;
using Quillet.Platform.Tasks;

namespace Quillet.Platform.Content;

/// <summary>A bundle fetched through the download cache: progress while it downloads, then the bundle or an error.</summary>
public sealed class BundleFetch : AsyncOperation<ContentBundle>
{
    private readonly TransferProgress progress;

    internal BundleFetch(TransferProgress progress) => this.progress = progress;

    /// <summary>Bytes received out of Content-Length, 0 to 1.</summary>
    public override float Progress => IsDone ? 1f : progress.Fraction;

    /// <summary>The HTTP status code; 200 when the cache answered, 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>True when the cache held the bundle and nothing was downloaded.</summary>
    public bool FromCache { get; private set; }

    /// <summary>
    /// Done once the cache holds the bundle (true) or will not (false). A download is handed over before its
    /// file is in place; what the cache then holds is known only here.
    /// </summary>
    public AsyncOperation<bool> Stored { get; } = new();

    internal void Finish(BundleCache.Outcome outcome)
    {
        ResponseCode = outcome.StatusCode;
        FromCache = outcome.FromCache;
        if (outcome.Bundle != null)
        {
            Complete(outcome.Bundle);
        }
        else
        {
            Fail(outcome.Error ?? "the fetch failed");
        }
    }
}
