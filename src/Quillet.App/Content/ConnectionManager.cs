using System.Globalization;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Net;
using Quillet.Platform.UI;

namespace Quillet;

/// <summary>The connectivity monitor, the book bundle loader and the pre-fetch of a manifest's bundles.</summary>
public class ConnectionManager : Behaviour
{
    /// <summary>The bundle of the most recent load; unloaded when the next load starts.</summary>
    public ContentBundle? assetBundle;

    /// <summary>True: bundles are opened from the streaming-assets folder; false: fetched from <see cref="assetBundleURL"/>.</summary>
    public bool IsLocal;

    /// <summary>Books opened from the streaming-assets folder even when <see cref="IsLocal"/> is false, so shipped and hosted books can mix.</summary>
    public HashSet<int> LocalBooks = [];

    /// <summary>Entry N - 1 is the address of book N's bundle.</summary>
    public List<string> assetBundleURL = [];

    public SceneNode? loadingScreen;

    public Slider? loadingSlider;

    public static string ping_URL = ConnectionSettings.FromEnvironment().PingUrl;

    private bool m_IsInternetConnected;

    /// <summary>Misses of a book's record since its last successful load, to end reloads of a bundle that never holds it.</summary>
    private readonly Dictionary<int, int> recordMisses = [];

    private FrameTaskHandle? currentLoad;
    private int loads;

    public static event Action<Book>? OnBookLoaded;

    /// <summary>A load ended without a book (the bundle could not be opened or fetched): the book's number and why.</summary>
    public static event Action<int, string>? OnBookLoadFailed;

    /// <summary>The book of the load under way, or 0 when none is.</summary>
    public int LoadingBook { get; private set; }

    public static event Action<bool>? OnInternetConnectivityChanged;

    public ConnectionSettings Settings { get; set; } = ConnectionSettings.FromEnvironment();

    /// <summary>Every write raises <see cref="OnInternetConnectivityChanged"/>, also when the value stays the same.</summary>
    public bool IsConnected
    {
        get => m_IsInternetConnected;
        set
        {
            m_IsInternetConnected = value;
            OnInternetConnectivityChanged?.Invoke(value);
        }
    }

    /// <summary>The address of a manifest's bundle: the base address, one slash, the bundle's name.</summary>
    public static string BundleAddress(string assetBundlePath, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundlePath);
        return assetBundlePath.TrimEnd('/') + "/" + Uri.EscapeDataString(bundleName);
    }

    /// <summary>Reads the device's reachability; never probes, and never sets the flag to true.</summary>
    public bool CheckInternetConnectivity()
    {
        var reachable = World.Service<Reachability>().Current != NetworkReachability.NotReachable;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Connectivity {0} ==== reachability {1}", m_IsInternetConnected, reachable));
        if (!reachable)
        {
            IsConnected = false;
        }

        return m_IsInternetConnected;
    }

    public void CheckForInternet() => StartTask(PingForInternet());

    public FrameTask PingForInternet()
    {
        Log.Info("Checking internet");
        using var request = WebRequest.Get(ping_URL);
        request.TimeoutSeconds = Settings.ProbeTimeoutSeconds;
        yield return request.Send(World);
        Log.Info("Code : " + request.ResponseCode.ToString(CultureInfo.InvariantCulture));
        IsConnected = !request.IsHttpError && !request.IsNetworkError && request.ResponseCode == 200;
    }

    /// <param name="InBookView">True when the in-book view asks for another book; the load does not depend on it.</param>
    public FrameTask LoadBookFromLocalOrURL(int bookId, bool InBookView)
    {
        loadingScreen?.SetActive(true);
        // Objects already taken from the old bundle stay valid. Until this load stores its own, none is held:
        // a failed load must not leave a name for a bundle that is gone.
        UnloadAssetBundle();
        using var steps = IsShipped(bookId) ? LoadLocal(bookId) : LoadRemote(bookId);
        while (steps.MoveNext())
        {
            yield return steps.Current;
        }
    }

    /// <summary>
    /// Starts book N's load as the one current load: an earlier load ends first (its request cancelled, its
    /// result dropped), so a book that arrives is always the one asked for last.
    /// </summary>
    public FrameTaskHandle StartLoad(int bookId)
    {
        CancelLoad();
        var number = ++loads;
        LoadingBook = bookId;
        var handle = StartTask(Current(bookId, number));
        if (number == loads && handle.IsRunning)
        {
            currentLoad = handle;
        }

        return handle;
    }

    /// <summary>Ends the current load, if any, and takes its loading screen down.</summary>
    public void CancelLoad()
    {
        loads++;
        LoadingBook = 0;
        var load = currentLoad;
        currentLoad = null;
        StopTask(load);
        loadingScreen?.SetActive(false);
    }

    /// <summary>Unloads the most recent load's bundle, if it still holds one; what was taken from it stays valid.</summary>
    public void UnloadAssetBundle()
    {
        assetBundle?.Unload();
        assetBundle = null;
    }

    public FrameTask LoadAssetBundle(ContentBundle bundle, int bookId)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        assetBundle = bundle;
        var name = Book.RecordName(bookId);
        var load = bundle.LoadRecordAsync<Book>(World, name);
        yield return load;
        if (load.Error != null)
        {
            // A broken record reads the same way every time, so loading it again cannot help; a fixed server can.
            recordMisses.Remove(bookId);
            ForgetFetched(bookId);
            var reason = $"Record {name} of bundle {bundle.Name} cannot be read: {load.Error}";
            Log.Error(reason);
            Failed(bookId, reason);
        }
        else if (load.Result is Book book)
        {
            recordMisses.Remove(bookId);
            OnBookLoaded?.Invoke(book);
        }
        else
        {
            ReloadForMissingRecord(bundle, bookId, name);
        }
    }

    public FrameTask DownloadAndCacheAssetBundle(string manifestPath, string assetBundlePath)
    {
        var cache = World.Service<BundleCache>();
        var manifestFetch = cache.Fetch(World, manifestPath);
        yield return manifestFetch;
        if (manifestFetch.Result is not { } manifestBundle)
        {
            Log.Error($"Manifest {manifestPath} could not be fetched: {manifestFetch.Error}");
            yield break;
        }

        var load = manifestBundle.LoadRecordAsync<BundleManifest>(World, BundleManifest.RecordName);
        yield return load;
        if (load.Result is not { } manifest)
        {
            Log.Error($"Manifest {manifestPath} holds no readable record {BundleManifest.RecordName}{(load.Error != null ? ": " + load.Error : string.Empty)}");
            yield break;
        }

        // The world has a single download cache, so every download below is written to it.
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var hash = manifest.GetAssetBundleHash(name);
            Log.Info("Hash for bundle " + name + " is " + ContentHash.ToHex(hash));
            // The hash is the bundle's version and its check: a file that does not match never enters the cache.
            var fetch = cache.FetchVerified(World, BundleAddress(assetBundlePath, name), hash, name);
            yield return fetch;
            Log.Info(fetch.ResponseCode.ToString(CultureInfo.InvariantCulture));
            if (fetch.Result is not { } bundle)
            {
                Log.Error($"Bundle {name} could not be fetched: {fetch.Error}");
                yield break;
            }

            // What the cache holds is known once the download's file is in place, or failed to be.
            yield return fetch.Stored;

            var cached = cache.CachedVersions(name);
            // The status is 200 for a download and a cache hit alike; say which it was (a download that
            // could not be stored has said so already).
            if (fetch.FromCache || cached.Contains(hash))
            {
                Log.Info(name + (fetch.FromCache ? ": answered from the cache, nothing downloaded" : ": downloaded"));
            }

            foreach (var version in cached)
            {
                Log.Info("Found cached version of " + name + " version: " + ContentHash.ToHex(version));
            }

            bundle.Unload();
        }
    }

    protected override void OnCreate()
    {
        World.System<RecordTypes>().Register<Book>(nameof(Book), BookRecordFormat.Read);
        CheckForInternet();
    }

    private FrameTask Current(int bookId, int number)
    {
        try
        {
            using var steps = LoadBookFromLocalOrURL(bookId, false);
            while (steps.MoveNext())
            {
                yield return steps.Current;
            }
        }
        finally
        {
            if (number == loads)
            {
                currentLoad = null;
                LoadingBook = 0;
            }
        }
    }

    private FrameTask LoadLocal(int bookId)
    {
        var cache = World.Service<BundleCache>();
        while (!cache.IsReady)
        {
            yield return Wait.NextFrame;
        }

        var path = Path.Combine(World.Service<StreamingAssets>().Folder, Book.RecordName(bookId));
        var open = ContentBundle.OpenFileAsync(World, path, cache.Limits);
        ShowProgress(open.Progress, open.Progress);
        try
        {
            yield return open;
        }
        finally
        {
            if (!open.IsDone && IsActiveAndEnabled)
            {
                StartTask(UnloadOnArrival(open));
            }
        }

        loadingScreen?.SetActive(false);
        if (open.Result is { } bundle)
        {
            using var record = LoadAssetBundle(bundle, bookId);
            while (record.MoveNext())
            {
                yield return record.Current;
            }
        }
        else
        {
            var reason = open.Error ?? $"Bundle {path} could not be opened";
            Log.Error(reason);
            Failed(bookId, reason);
        }

        yield return Wait.NextFrame;
    }

    /// <summary>A bundle whose load was given up on while it opened: nobody reads it, so it is unloaded as it arrives.</summary>
    private static FrameTask UnloadOnArrival(BundleOpenOperation open)
    {
        yield return open;
        if (open.Result is { } bundle)
        {
            bundle.Unload();
            Log.Info($"Bundle {bundle.Name} opened after its load was given up on; unloaded");
        }
    }

    private FrameTask LoadRemote(int bookId)
    {
        if (bookId < 1 || bookId > assetBundleURL.Count)
        {
            loadingScreen?.SetActive(false);
            Log.Error($"Book {bookId} has no bundle address: {assetBundleURL.Count} are configured");
            yield break;
        }

        var fetch = World.Service<BundleCache>().Fetch(World, assetBundleURL[bookId - 1], (UInt128)bookId);
        try
        {
            while (!fetch.IsDone)
            {
                ShowProgress(fetch.Progress, fetch.Progress * 100);
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            // A load given up on takes its request with it.
            fetch.Cancel();
        }

        if (fetch.Error != null)
        {
            Log.Error("error : " + fetch.Error);
            Failed(bookId, fetch.Error);
        }
        else
        {
            loadingScreen?.SetActive(false);
            using var record = LoadAssetBundle(fetch.Result!, bookId);
            while (record.MoveNext())
            {
                yield return record.Current;
            }
        }

        yield return Wait.NextFrame;
    }

    private void Failed(int bookId, string reason)
    {
        loadingScreen?.SetActive(false);
        OnBookLoadFailed?.Invoke(bookId, reason);
    }

    private void ShowProgress(float fraction, float sliderValue)
    {
        Log.Info("Progress : " + fraction.ToString(CultureInfo.InvariantCulture));
        if (loadingSlider != null)
        {
            loadingSlider.Value = sliderValue;
        }
    }

    private bool IsShipped(int bookId) => IsLocal || LocalBooks.Contains(bookId);

    /// <summary>A fetched bundle without a usable record is dropped from the cache, so the next load asks the server again.</summary>
    private void ForgetFetched(int bookId)
    {
        if (!IsShipped(bookId) && bookId >= 1 && bookId <= assetBundleURL.Count)
        {
            World.Service<BundleCache>().Forget(assetBundleURL[bookId - 1], (UInt128)bookId);
        }
    }

    private void ReloadForMissingRecord(ContentBundle bundle, int bookId, string name)
    {
        ForgetFetched(bookId);
        var misses = recordMisses.GetValueOrDefault(bookId) + 1;
        if (misses > Settings.MaxRecordReloads)
        {
            recordMisses.Remove(bookId);
            var reason = $"Bundle {bundle.Name} holds no book record {name} after {Settings.MaxRecordReloads} reloads; giving up";
            Log.Error(reason);
            Failed(bookId, reason);
            return;
        }

        recordMisses[bookId] = misses;
        StartLoad(bookId);
    }
}
