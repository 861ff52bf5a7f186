using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Net;
using Quillet.Platform.Storage;

namespace Quillet.Platform.Content;

/// <summary>
/// The download cache of bundles, keyed by URL and a 128-bit version (a book number or a manifest hash).
/// A held version is answered from disk without a request. A download is written to a temporary file as it
/// arrives and moved into place only when it is whole and opens as a bundle; every hit is checked against the
/// content hash recorded with it, so a torn or altered file is thrown away and fetched again. Concurrent
/// fetches of one URL and version share one download.
/// </summary>
public sealed class BundleCache
{
    private const string BundleExtension = ".bundle";
    private const string InfoExtension = ".json";

    private readonly ConcurrentDictionary<(string Url, UInt128 Version), Job> inFlight = new();
    private readonly ConcurrentDictionary<Task, string> storing = new();

    public BundleCache()
        : this(UserFolders.FromEnvironment().BundleCache)
    {
    }

    public BundleCache(string folder, ContentBundleLimits? limits = null)
    {
        Folder = Path.GetFullPath(folder);
        Limits = limits ?? ContentBundleLimits.FromEnvironment();
    }

    public string Folder { get; }

    /// <summary>The bounds every bundle fetched or opened in this world is checked against.</summary>
    public ContentBundleLimits Limits { get; }

    /// <summary>Seconds a download may take before it fails; 0 leaves only the platform's own limits.</summary>
    public double TimeoutSeconds { get; set; }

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
        Start(world, url, version, bundleName ?? NameFromUrl(url), cache: true);

    /// <summary>Downloads a bundle without keeping it.</summary>
    public BundleFetch Fetch(World world, string url) => Start(world, url, 0, NameFromUrl(url), cache: false);

    /// <summary>
    /// Completes when every verified download has been moved into place. A fetch hands its bundle over as soon
    /// as it is checked and finishes writing the file behind it; a program that is about to exit waits here.
    /// </summary>
    public Task WhenStored() => Task.WhenAll(storing.Keys);

    /// <summary>The versions held under a bundle name, in a stable order; a verified download still being written counts.</summary>
    public IReadOnlyList<UInt128> CachedVersions(string bundleName)
    {
        var folder = Path.Combine(Folder, SafeName(bundleName));
        var held = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*" + InfoExtension)
                .Select(ReadInfo)
                .OfType<EntryInfo>()
                .Where(info => File.Exists(Path.Combine(folder, info.File)))
                .Select(info => info.VersionValue)
            : [];
        var beingStored = inFlight.Values.Where(job => job.StoringName == SafeName(bundleName)).Select(job => job.Version);
        return [.. held.Concat(beingStored).Distinct().Order()];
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

    private static EntryInfo? ReadInfo(string path)
    {
        // Not held is the usual answer for a first fetch; it should not cost a thrown exception.
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<EntryInfo>(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private static async Task Deliver(Task<Outcome> run, World world, BundleFetch fetch)
    {
        Outcome outcome;
        try
        {
            outcome = (await run.ConfigureAwait(false)).Shared();
        }
        catch (Exception e)
        {
            outcome = new Outcome(null, 0, FromCache: false, e.Message);
        }

        world.MainThread.Post(() => fetch.Finish(outcome));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cache file {path} could not be removed: {e.Message}");
        }
    }

    private BundleFetch Start(World world, string url, UInt128 version, string bundleName, bool cache)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(url);
        var job = cache ? inFlight.GetOrAdd((url, version), _ => new Job(url, version)) : new Job(url, version);
        var fetch = new BundleFetch(job.Progress);
        var run = job.StartOnce(async () =>
        {
            // The job stays in flight until its file is in place, so an identical fetch meanwhile joins it.
            try
            {
                return cache
                    ? await FetchCached(url, version, bundleName, job).ConfigureAwait(false)
                    : await Download(url, bundleName, job, keep: null).ConfigureAwait(false);
            }
            finally
            {
                if (cache && job.StoringName == null)
                {
                    Release(job);
                }
            }
        });
        _ = Deliver(run, world, fetch);
        return fetch;
    }

    private async Task<Outcome> FetchCached(string url, UInt128 version, string bundleName, Job job)
    {
        var folder = Path.Combine(Folder, SafeName(bundleName));
        var keep = new Keep(folder, SafeName(bundleName), url, version);
        return await TryReadCached(keep, bundleName).ConfigureAwait(false) ?? await Download(url, bundleName, job, keep).ConfigureAwait(false);
    }

    private async Task<Outcome?> TryReadCached(Keep keep, string bundleName)
    {
        var info = ReadInfo(keep.Stem + InfoExtension);
        if (info == null)
        {
            return null;
        }

        try
        {
            // The file is hashed as it is read; the bundle's own checks run while its last block is hashed.
            var (bytes, hashing) = ContentHash.ReadFile(keep.Stem + BundleExtension);
            var bundle = TryOpen(bundleName, bytes).Bundle;
            if (bundle != null && info.Url == keep.Url && info.VersionValue == keep.Version && await hashing.ConfigureAwait(false) == info.HashValue)
            {
                return new Outcome(bundle, 200, FromCache: true, null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Falls through to throwing the entry away.
        }

        Log.Info($"Cached bundle {bundleName} at {keep.Url} no longer verifies; fetching it again");
        TryDelete(keep.Stem + InfoExtension);
        TryDelete(keep.Stem + BundleExtension);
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

    private async Task<Outcome> Download(string url, string bundleName, Job job, Keep? keep)
    {
        var options = new DownloadOptions(TimeoutSeconds, Limits.MaxTotalBytes);
        var arrived = new ArrivalChecks();
        var result = await HttpDownload.Get(url, options, job.Progress, CancellationToken.None, arrived.Received).ConfigureAwait(false);
        if (result.Failure != DownloadFailure.None)
        {
            return new Outcome(null, result.StatusCode, FromCache: false, result.Error);
        }

        var (bundle, error) = TryOpen(bundleName, result.Body, arrived);
        if (bundle == null)
        {
            return new Outcome(null, result.StatusCode, FromCache: false, $"{url} is not a usable bundle: {error}");
        }

        if (keep != null)
        {
            job.StoringName = keep.Name;
            Store(result.Body, keep, () => Release(job));
        }

        return new Outcome(bundle, result.StatusCode, FromCache: false, null);
    }

    private void Release(Job job) => inFlight.TryRemove(new KeyValuePair<(string, UInt128), Job>((job.Url, job.Version), job));

    /// <summary>
    /// Writes a verified download to a temporary file beside its place and moves it in, with the record of its
    /// hash. This runs after the bundle has been handed over, so the disk's speed adds nothing to a fetch.
    /// </summary>
    /// <param name="release">Ends the download's job once its file is in place (or given up), before <see cref="WhenStored"/> sees it done.</param>
    private void Store(ReadOnlyMemory<byte> content, Keep keep, Action release)
    {
        var temporary = Path.Combine(keep.Folder, $".{Guid.NewGuid():N}.part");
        var task = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(keep.Folder);
                WriteNew(temporary, content.Span);
                var hash = ContentHash.OfBlocks(content);
                File.Move(temporary, keep.Stem + BundleExtension, overwrite: true);
                var info = new EntryInfo(keep.Url, ContentHash.ToHex(keep.Version), ContentHash.ToHex(hash), content.Length, Path.GetFileName(keep.Stem) + BundleExtension);
                // No flush to disk: every hit is checked against the hash, so a file torn by a crash only costs a second fetch.
                AtomicFile.WriteAllBytes(keep.Stem + InfoExtension, JsonSerializer.SerializeToUtf8Bytes(info), flushToDisk: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Bundle {keep.Name} from {keep.Url} could not be stored in the cache: {e.Message}");
                if (File.Exists(temporary))
                {
                    TryDelete(temporary);
                }
            }
            finally
            {
                release();
            }
        });
        storing[task] = keep.Name;
        _ = task.ContinueWith(done => storing.TryRemove(done, out _), TaskScheduler.Default);
    }

    private static void WriteNew(string path, ReadOnlySpan<byte> content)
    {
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        file.Write(content);
    }

    internal sealed record Outcome(ContentBundle? Bundle, long StatusCode, bool FromCache, string? Error)
    {
        /// <summary>Each waiter gets a bundle of its own, so unloading one leaves the others loaded.</summary>
        public Outcome Shared() => Bundle == null ? this : this with { Bundle = Bundle.Share() };
    }

    private sealed record Keep(string Folder, string Name, string Url, UInt128 Version)
    {
        /// <summary>The path of the entry without its extension: version and URL, never text a URL could steer.</summary>
        public string Stem => Path.Combine(Folder, $"{ContentHash.ToHex(Version)}-{ContentHash.ToHex(ContentHash.Of(Encoding.UTF8.GetBytes(Url)))[..16]}");
    }

    private sealed record EntryInfo(string Url, string Version, string Hash, long Size, string File)
    {
        public UInt128 VersionValue => UInt128.Parse(Version, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

        public UInt128 HashValue => UInt128.Parse(Hash, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }

    /// <summary>One download and everyone waiting for it.</summary>
    private sealed class Job(string url, UInt128 version)
    {
        private readonly Lock gate = new();
        private Task<Outcome>? run;

        public string Url { get; } = url;

        public UInt128 Version { get; } = version;

        public TransferProgress Progress { get; } = new();

        /// <summary>The cache name of a verified download whose file is still being written, or null.</summary>
        public string? StoringName { get; set; }

        public Task<Outcome> StartOnce(Func<Task<Outcome>> work)
        {
            lock (gate)
            {
                return run ??= Task.Run(work);
            }
        }
    }
}
