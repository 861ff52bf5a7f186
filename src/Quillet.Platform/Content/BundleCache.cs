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
/// A held version is answered from disk without a request. A download goes to a temporary file and is
/// moved into place only when it is whole and opens as a bundle; every hit is checked against the content
/// hash recorded with it, so a torn or altered file is thrown away and fetched again. Concurrent fetches
/// of one URL and version share one download.
/// </summary>
public sealed class BundleCache
{
    private const string BundleExtension = ".bundle";
    private const string InfoExtension = ".json";

    private readonly ConcurrentDictionary<(string Url, UInt128 Version), Job> inFlight = new();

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

    /// <summary>The versions held under a bundle name, in a stable order.</summary>
    public IReadOnlyList<UInt128> CachedVersions(string bundleName)
    {
        var folder = Path.Combine(Folder, SafeName(bundleName));
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return [.. Directory.EnumerateFiles(folder, "*" + InfoExtension)
            .Order(StringComparer.Ordinal)
            .Select(ReadInfo)
            .OfType<EntryInfo>()
            .Where(info => File.Exists(info.Path(folder)))
            .Select(info => info.VersionValue)];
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

    private static string FileStem(string url, UInt128 version) =>
        $"{ContentHash.ToHex(version)}-{ContentHash.ToHex(ContentHash.Of(Encoding.UTF8.GetBytes(url)))[..16]}";

    private static EntryInfo? ReadInfo(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<EntryInfo>(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private BundleFetch Start(World world, string url, UInt128 version, string bundleName, bool cache)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(url);
        var job = cache
            ? inFlight.GetOrAdd((url, version), key => new Job())
            : new Job();
        var fetch = new BundleFetch(job.Progress);
        var run = job.StartOnce(async () =>
        {
            try
            {
                return cache ? await FetchCached(url, version, bundleName, job.Progress).ConfigureAwait(false)
                             : await Download(url, bundleName, job.Progress, keepAs: null).ConfigureAwait(false);
            }
            finally
            {
                inFlight.TryRemove(new KeyValuePair<(string, UInt128), Job>((url, version), job));
            }
        });
        _ = Deliver(run, world, fetch);
        return fetch;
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

    private async Task<Outcome> FetchCached(string url, UInt128 version, string bundleName, TransferProgress progress)
    {
        var folder = Path.Combine(Folder, SafeName(bundleName));
        var stem = Path.Combine(folder, FileStem(url, version));
        var hit = TryReadCached(stem, url, version, bundleName);
        if (hit != null)
        {
            return hit;
        }

        return await Download(url, bundleName, progress, new Keep(folder, stem, version)).ConfigureAwait(false);
    }

    private Outcome? TryReadCached(string stem, string url, UInt128 version, string bundleName)
    {
        var info = ReadInfo(stem + InfoExtension);
        if (info == null)
        {
            return null;
        }

        try
        {
            var bytes = File.ReadAllBytes(stem + BundleExtension);
            if (info.Url == url && info.VersionValue == version && ContentHash.Of(bytes) == info.HashValue)
            {
                return new Outcome(ContentBundle.FromBytes(bundleName, bytes, Limits), 200, FromCache: true, null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException)
        {
            // Falls through to throwing the entry away.
        }

        Log.Info($"Cached bundle {bundleName} at {url} no longer verifies; fetching it again");
        Forget(stem);
        return null;
    }

    private async Task<Outcome> Download(string url, string bundleName, TransferProgress progress, Keep? keepAs)
    {
        var memory = new MemoryStream();
        FileStream? temporary = null;
        string? temporaryPath = null;
        try
        {
            var result = await HttpDownload.Get(url, TimeoutSeconds, progress, expected =>
            {
                if (expected > Limits.MaxTotalBytes)
                {
                    throw new InvalidOperationException($"the bundle is {expected} bytes, more than the limit of {Limits.MaxTotalBytes}");
                }

                memory.Capacity = (int)Math.Max(expected, 0);
                if (keepAs == null)
                {
                    return memory;
                }

                Directory.CreateDirectory(keepAs.Folder);
                temporaryPath = Path.Combine(keepAs.Folder, $".{Guid.NewGuid():N}.part");
                temporary = new FileStream(temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
                return new TeeStream(memory, temporary);
            }, CancellationToken.None, Limits.MaxTotalBytes).ConfigureAwait(false);

            if (temporary != null)
            {
                await temporary.DisposeAsync().ConfigureAwait(false);
            }

            if (result.Failure != DownloadFailure.None)
            {
                return new Outcome(null, result.StatusCode, FromCache: false, result.Error);
            }

            var bytes = memory.GetBuffer().AsMemory(0, (int)memory.Length);
            ContentBundle bundle;
            try
            {
                bundle = ContentBundle.FromBytes(bundleName, bytes, Limits);
            }
            catch (BundleFormatException e)
            {
                return new Outcome(null, result.StatusCode, FromCache: false, $"{url} is not a usable bundle: {e.Message}");
            }

            if (keepAs != null && temporaryPath != null)
            {
                File.Move(temporaryPath, keepAs.Stem + BundleExtension, overwrite: true);
                temporaryPath = null;
                var info = new EntryInfo(url, ContentHash.ToHex(keepAs.Version), ContentHash.ToHex(ContentHash.Of(bytes.Span)), bytes.Length, Path.GetFileName(keepAs.Stem) + BundleExtension);
                AtomicFile.WriteAllBytes(keepAs.Stem + InfoExtension, JsonSerializer.SerializeToUtf8Bytes(info));
            }

            return new Outcome(bundle, result.StatusCode, FromCache: false, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return new Outcome(null, 0, FromCache: false, e.Message);
        }
        finally
        {
            if (temporary != null)
            {
                await temporary.DisposeAsync().ConfigureAwait(false);
            }

            if (temporaryPath != null)
            {
                TryDelete(temporaryPath);
            }
        }
    }

    private static void Forget(string stem)
    {
        TryDelete(stem + InfoExtension);
        TryDelete(stem + BundleExtension);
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

    internal sealed record Outcome(ContentBundle? Bundle, long StatusCode, bool FromCache, string? Error)
    {
        /// <summary>Each waiter gets a bundle of its own, so unloading one leaves the others loaded.</summary>
        public Outcome Shared() => Bundle == null ? this : this with { Bundle = Bundle.Share() };
    }

    private sealed record Keep(string Folder, string Stem, UInt128 Version);

    private sealed record EntryInfo(string Url, string Version, string Hash, long Size, string File)
    {
        public UInt128 VersionValue => UInt128.Parse(Version, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

        public UInt128 HashValue => UInt128.Parse(Hash, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

        public string Path(string folder) => System.IO.Path.Combine(folder, File);
    }

    private sealed class Job
    {
        private readonly Lock gate = new();
        private Task<Outcome>? run;

        public TransferProgress Progress { get; } = new();

        public Task<Outcome> StartOnce(Func<Task<Outcome>> work)
        {
            lock (gate)
            {
                return run ??= Task.Run(work);
            }
        }
    }
}
