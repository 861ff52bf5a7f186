using Quillet.Platform.Core;
using Quillet.Platform.Net;

namespace Quillet.Platform.Content;

/// <summary>A bundle fetched through the download cache: progress while it downloads, then the bundle or an error.</summary>
public sealed class BundleFetch : AsyncOperation<ContentBundle>
{
    private readonly TransferProgress progress;
    private readonly Action cancel;

    internal BundleFetch(TransferProgress progress, Action cancel)
    {
        this.progress = progress;
        this.cancel = cancel;
    }

    /// <summary>True once <see cref="Cancel"/> was called; a bundle that still arrives is unloaded, never handed out.</summary>
    public bool IsCancelled { get; private set; }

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

    /// <summary>
    /// Gives up on the bundle: the download stops once no other fetch waits for it (what arrived is kept
    /// for the next try), and the fetch ends with an error.
    /// </summary>
    public void Cancel()
    {
        if (IsDone || IsCancelled)
        {
            return;
        }

        IsCancelled = true;
        cancel();
        Fail("the fetch was cancelled");
    }

    internal void Finish(BundleCache.Outcome outcome)
    {
        if (IsCancelled)
        {
            outcome.Bundle?.Unload();
            return;
        }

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
