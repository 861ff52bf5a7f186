using System.Collections.Concurrent;
using System.Text;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Net;
using Quillet.Platform.Storage;

namespace Quillet.Platform.Content;

/// <summary>
/// The download cache of bundles, keyed by URL and a 128-bit version (a book number or a manifest hash).
/// A held version is answered from disk without a request. A download is written to a temporary file as it
/// arrives and moved into place with its index only when it is whole and opens as a bundle; a broken download
/// keeps what arrived and the next try asks for the rest. Every hit is checked against the content hash recorded
/// with it, so a torn or altered file, or an index that cannot be read, is thrown away and fetched again.
/// Concurrent fetches of one URL and version share one download.
/// </summary>
public sealed class BundleCache
{
    private readonly ConcurrentDictionary<(string Url, UInt128 Version, bool Verified), Job> inFlight = new();
    private readonly ConcurrentDictionary<Task, string> storing = new();

    /// <summary>Opens the cache in this folder, clearing what runs that died left behind.</summary>
    public BundleCache(string folder, ContentBundleLimits? limits = null, DownloadTimeouts? timeouts = null)
    {
        Folder = Path.GetFullPath(folder);
        Limits = limits ?? ContentBundleLimits.FromEnvironment();
        Timeouts = timeouts ?? DownloadTimeouts.FromEnvironment();
        BundleCacheSweep.Run(Folder);
    }

    public string Folder { get; }

    /// <summary>The bounds every bundle fetched or opened in this world is checked against.</summary>
    public ContentBundleLimits Limits { get; }

    /// <summary>How long a download may wait for its answer and then for each byte before it fails.</summary>
    public DownloadTimeouts Timeouts { get; set; }

    /// <summary>Seconds a whole download may take before it fails, up to a day; 0 sets no limit beyond <see cref="Timeouts"/>.</summary>
    public double TimeoutSeconds { get; set => field = DownloadOptions.CheckTimeout(value); }

    /// <summary>True once the cache folder exists or could be made.</summary>
    public bool IsReady
    {
        get
        {
            try
            {
                Directory.CreateDirectory(Folder);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>Fetches a bundle for this version, from the cache when it holds it; the cache's name for it is the URL's last segment unless given.</summary>
    public BundleFetch Fetch(World world, string url, UInt128 version, string? bundleName = null) =>
        Start(world, url, version, bundleName ?? NameFromUrl(url), cache: true, verified: false);

    /// <summary>
    /// Fetches a bundle whose version is its content hash, as a manifest gives it: a file that does not hash to
    /// it is an error, from the server or from the disk, and never enters the cache.
    /// </summary>
    public BundleFetch FetchVerified(World world, string url, UInt128 contentHash, string bundleName) =>
        Start(world, url, contentHash, bundleName, cache: true, verified: true);

    /// <summary>Downloads a bundle without keeping it.</summary>
    public BundleFetch Fetch(World world, string url) => Start(world, url, 0, NameFromUrl(url), cache: false, verified: false);

    /// <summary>
    /// Completes when every verified download has been moved into place. A fetch hands its bundle over as soon
    /// as it is checked and finishes writing the file behind it; a program that is about to exit waits here.
    /// </summary>
    public Task WhenStored() => Task.WhenAll(storing.Keys);

    /// <summary>The versions held under a bundle name, in a stable order; a verified download still being written counts.</summary>
    public IReadOnlyList<UInt128> CachedVersions(string bundleName)
    {
        var folder = Path.Combine(Folder, SafeName(bundleName));
        var held = new List<UInt128>();
        foreach (var indexPath in Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*" + BundleCacheEntry.IndexExtension) : [])
        {
            if (BundleCacheEntry.ReadIndex(indexPath) is { } index)
            {
                if (File.Exists(index.BundlePath))
                {
                    held.Add(index.Version);
                }
            }
            else
            {
                ForgetUnreadable(indexPath);
            }
        }

        var beingStored = inFlight.Values.Where(job => job.StoringName == SafeName(bundleName)).Select(job => job.Version);
        return [.. held.Concat(beingStored).Distinct().Order()];
    }

    /// <summary>
    /// Drops what the cache holds for this URL and version, a download still being stored included: a bundle that
    /// opened but proved wrong for what it was fetched for is asked of the server again by the next fetch.
    /// </summary>
    public void Forget(string url, UInt128 version, string? bundleName = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        foreach (var job in inFlight.Values.Where(job => job.Url == url && job.Version == version))
        {
            job.Forget();
            Release(job);
        }

        var entry = new BundleCacheEntry(Path.Combine(Folder, SafeName(bundleName ?? NameFromUrl(url))), url, version);
        if (File.Exists(entry.IndexPath))
        {
            Log.Info($"Cached bundle {entry.Url} is forgotten; the next fetch downloads it again");
            BundleCacheEntry.Remove(entry.IndexPath);
        }
    }

    /// <summary>Removes every cached version of every bundle.</summary>
    public void ClearAll()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    internal static string NameFromUrl(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        return Uri.UnescapeDataString(path.TrimEnd('/').Split('/')[^1]);
    }

    /// <summary>A folder name that no URL or manifest can turn into a path outside the cache.</summary>
    private static string SafeName(string name)
    {
        var safe = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }

        return safe.Length == 0 ? "_" : safe.ToString();
    }

    private static void ForgetUnreadable(string indexPath)
    {
        if (File.Exists(indexPath))
        {
            Log.Info($"Cache index {indexPath} cannot be read; its entry is removed");
            BundleCacheEntry.Remove(indexPath);
        }
    }

    private static async Task Deliver(Job job, Task<Outcome> run, World world, BundleFetch fetch)
    {
        // Taken before the first wait, so the fetch counts as under way from the frame that started it.
        using var handOver = world.MainThread.Expect();
        Outcome outcome;
        try
        {
            outcome = (await run.ConfigureAwait(false)).Shared();
        }
        catch (Exception e)
        {
            // A fault nobody foresaw: the fetch fails with its message, the log keeps its stack.
            Log.Error($"Fetching {job.Url} failed: {e.Message}", e);
            outcome = new Outcome(null, 0, FromCache: false, e.Message);
        }

        world.MainThread.Post(() => fetch.Finish(outcome));
        var stored = await job.Stored.Task.ConfigureAwait(false);
        world.MainThread.Post(() => fetch.Stored.Complete(stored));
    }

    private BundleFetch Start(World world, string url, UInt128 version, string bundleName, bool cache, bool verified)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(url);
        var job = cache
            ? inFlight.AddOrUpdate((url, version, verified), key => new Job(key), (key, held) => held.Cancelled.IsCancellationRequested ? new Job(key) : held)
            : new Job((url, version, verified));
        job.Join();
        var transport = world.Service<IHttpTransport>();
        var fetch = new BundleFetch(job.Progress, () =>
        {
            if (job.Leave())
            {
                // A fetch that comes after this one starts a download of its own.
                Release(job);
            }
        });
        var run = job.StartOnce(async () =>
        {
            var outcome = new Outcome(null, 0, FromCache: false, "the fetch failed");
            // The job stays in flight until its file is in place, so an identical fetch meanwhile joins it.
            try
            {
                var entry = cache ? new BundleCacheEntry(Path.Combine(Folder, SafeName(bundleName)), url, version) : null;
                outcome = entry != null && await TryReadCached(entry, bundleName, verified).ConfigureAwait(false) is { } hit
                    ? hit
                    : await Download(transport, bundleName, job, entry).ConfigureAwait(false);
                return outcome;
            }
            finally
            {
                if (job.StoringName == null)
                {
                    job.Stored.TrySetResult(outcome.FromCache);
                    Release(job);
                }
            }
        });
        _ = Deliver(job, run, world, fetch);
        return fetch;
    }

    private async Task<Outcome?> TryReadCached(BundleCacheEntry entry, string bundleName, bool verified)
    {
        if (!File.Exists(entry.IndexPath))
        {
            return null;
        }

        var index = BundleCacheEntry.ReadIndex(entry.IndexPath);
        try
        {
            if (index != null && index.Url == entry.Url && index.Version == entry.Version)
            {
                // The file is hashed as it is read; the bundle's own checks run while its last block is hashed.
                var (bytes, hashing) = ContentHash.ReadFile(entry.BundlePath);
                var bundle = TryOpen(bundleName, bytes).Bundle;
                if (bundle != null && await hashing.ConfigureAwait(false) == index.Hash && (!verified || ContentHash.Of(bytes) == entry.Version))
                {
                    return new Outcome(bundle, 200, FromCache: true, null);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Falls through to throwing the entry away.
        }

        Log.Info(index == null
            ? $"Cache index {entry.IndexPath} cannot be read; its entry is removed and fetched again"
            : $"Cached bundle {bundleName} at {entry.Url} no longer verifies; fetching it again");
        BundleCacheEntry.Remove(entry.IndexPath);
        return null;
    }

    private (ContentBundle? Bundle, string? Error) TryOpen(string bundleName, ReadOnlyMemory<byte> bytes, ArrivalChecks? arrived = null)
    {
        try
        {
            return (ContentBundle.FromBytes(bundleName, bytes, Limits, arrived), null);
        }
        catch (BundleFormatException e)
        {
            return (null, e.Message);
        }
    }

    private async Task<Outcome> Download(IHttpTransport transport, string bundleName, Job job, BundleCacheEntry? entry)
    {
        string? cannotStore = null;
        var part = entry != null ? BundleCachePartFile.Open(entry, out cannotStore) : null;
        var held = part?.Held(Limits.MaxTotalBytes);
        var attempt = await Request(transport, bundleName, job, part, held).ConfigureAwait(false);
        if (attempt.TryWhole)
        {
            Log.Info($"The kept start of {job.Url} cannot be resumed; downloading it whole");
            await part!.Restart().ConfigureAwait(false);
            attempt = await Request(transport, bundleName, job, part, held: null).ConfigureAwait(false);
        }

        if (attempt.Outcome.Bundle == null)
        {
            if (part != null)
            {
                await (attempt.KeepForResume ? part.KeepForResume() : part.Discard()).ConfigureAwait(false);
            }

            return attempt.Outcome;
        }

        if (part != null)
        {
            job.StoringName = SafeName(bundleName);
            Store(part, attempt.Body, bundleName, job);
        }
        else if (cannotStore != null)
        {
            Log.Error($"Bundle {bundleName} from {job.Url} could not be stored in the cache: {cannotStore}");
        }
        else if (entry != null)
        {
            Log.Info($"Bundle {bundleName} from {job.Url} is being stored by another run; this copy is not kept");
        }

        return attempt.Outcome;
    }

    /// <summary>One request: the rest of a kept start when one is held, else the whole file.</summary>
    private async Task<Attempt> Request(IHttpTransport transport, string bundleName, Job job, BundleCachePartFile? part, HeldStart? held)
    {
        var arrived = new ArrivalChecks();
        var offset = -1L;
        var listener = new DownloadListener
        {
            Started = start =>
            {
                offset = start.Offset;
                part?.Started(start);
            },
            Received = body =>
            {
                arrived.Received(body.Span);
                part?.Received(body);
            },
        };
        DownloadResult result;
        try
        {
            result = await HttpDownload.Get(transport, job.Url, new DownloadOptions(TimeoutSeconds, Limits.MaxTotalBytes, held, Timeouts.AnswerSeconds, Timeouts.StallSeconds), job.Progress, job.Cancelled, listener)
                .ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Nobody waits for it any more; what arrived is kept for the next try.
            return new Attempt(new Outcome(null, 0, FromCache: false, "the download was cancelled"), default, TryWhole: false, KeepForResume: true);
        }

        var resumed = offset > 0;
        if (result.Failure != DownloadFailure.None)
        {
            // A range the server cannot serve from the kept start means the file changed under it.
            var refused = held != null && (result.StatusCode == 416 || (result.StatusCode == 206 && offset < 0));
            return new Attempt(new Outcome(null, result.StatusCode, FromCache: false, result.Error), default, refused, result.Failure == DownloadFailure.Network && !refused);
        }

        string? fault = null;
        if (job.Verified && ContentHash.Of(result.Body.Span) is var hash && hash != job.Version)
        {
            fault = $"{job.Url} does not match its manifest hash {ContentHash.ToHex(job.Version)}: it hashes to {ContentHash.ToHex(hash)}";
        }

        var bundle = fault == null ? TryOpen(bundleName, result.Body, arrived) : (null, null);
        fault ??= bundle.Bundle == null ? $"{job.Url} is not a usable bundle: {bundle.Error}" : null;
        return fault != null
            ? new Attempt(new Outcome(null, result.StatusCode, FromCache: false, fault), default, resumed, KeepForResume: false)
            : new Attempt(new Outcome(bundle.Bundle, result.StatusCode, FromCache: false, null), result.Body, TryWhole: false, KeepForResume: false);
    }

    private void Release(Job job) => inFlight.TryRemove(new KeyValuePair<(string, UInt128, bool), Job>(job.Key, job));

    /// <summary>
    /// Finishes a verified download's file behind the handed-over bundle and moves it into place with its
    /// index, so the disk's speed adds nothing to a fetch.
    /// </summary>
    private void Store(BundleCachePartFile part, ReadOnlyMemory<byte> content, string bundleName, Job job)
    {
        var task = Task.Run(async () =>
        {
            var stored = false;
            try
            {
                var fault = await part.Finish().ConfigureAwait(false);
                if (fault == null && job.CommitUnlessForgotten(() => part.Commit(ContentHash.OfBlocks(content), content.Length)))
                {
                    stored = true;
                }
                else
                {
                    await part.Discard().ConfigureAwait(false);
                }

                LogUnstored(fault);
            }
            catch (IOException e)
            {
                LogUnstored(e.Message);
            }
            finally
            {
                job.Stored.TrySetResult(stored);
                Release(job);
            }
        });
        storing[task] = bundleName;
        _ = task.ContinueWith(done => storing.TryRemove(done, out _), TaskScheduler.Default);

        void LogUnstored(string? why)
        {
            if (why != null)
            {
                Log.Error($"Bundle {bundleName} from {job.Url} could not be stored in the cache: {why}");
            }
        }
    }

    internal sealed record Outcome(ContentBundle? Bundle, long StatusCode, bool FromCache, string? Error)
    {
        /// <summary>Each waiter gets a bundle of its own, so unloading one leaves the others loaded.</summary>
        public Outcome Shared() => Bundle == null ? this : this with { Bundle = Bundle.Share() };
    }

    /// <param name="TryWhole">The kept start could not be resumed, or the resumed file did not verify: download it whole.</param>
    /// <param name="KeepForResume">The answer broke off: keep what arrived for the next try.</param>
    private sealed record Attempt(Outcome Outcome, ReadOnlyMemory<byte> Body, bool TryWhole, bool KeepForResume);

    /// <summary>One download and everyone waiting for it.</summary>
    private sealed class Job((string Url, UInt128 Version, bool Verified) key)
    {
        private readonly Lock gate = new();
        private Task<Outcome>? run;

        public (string Url, UInt128 Version, bool Verified) Key { get; } = key;

        public string Url => Key.Url;

        public UInt128 Version => Key.Version;

        /// <summary>The version is the file's content hash, which the download must match.</summary>
        public bool Verified => Key.Verified;

        public TransferProgress Progress { get; } = new();

        /// <summary>The cache name of a verified download whose file is still being written, or null.</summary>
        public string? StoringName { get; set; }

        /// <summary>True once the cache holds the bundle; false when it was not stored.</summary>
        public TaskCompletionSource<bool> Stored { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private readonly CancellationTokenSource cancel = new();
        private int waiting;
        private bool forgotten;

        /// <summary>Cancelled when every fetch that waited for this download has given up on it.</summary>
        public CancellationToken Cancelled => cancel.Token;

        public void Join() => Interlocked.Increment(ref waiting);

        /// <summary>One waiter gives up; true when it was the last, and the download is cancelled.</summary>
        public bool Leave()
        {
            if (Interlocked.Decrement(ref waiting) > 0)
            {
                return false;
            }

            cancel.Cancel();
            return true;
        }

        /// <summary>The download proved wrong: its file is not to enter the cache.</summary>
        public void Forget()
        {
            lock (gate)
            {
                forgotten = true;
            }
        }

        /// <summary>Moves the file into place unless the download was forgotten first; true when it was.</summary>
        public bool CommitUnlessForgotten(Action commit)
        {
            lock (gate)
            {
                if (forgotten)
                {
                    return false;
                }

                commit();
                return true;
            }
        }

        public Task<Outcome> StartOnce(Func<Task<Outcome>> work)
        {
            lock (gate)
            {
                return run ??= Task.Run(work);
            }
        }
    }
}
