/*
 * Exercises remote book loads and the manifest pre-fetch over real HTTP, with an nginx server
 * started for each test. A test puts bundles on the server, builds a LoaderScene whose manager
 * fetches them from under /books/, runs the work to its end, and then asks nginx which requests it
 * saw. Those request counts separate a real download from an answer out of the cache. The probe
 * address is static, so the class belongs to the collection that does not run in parallel.
 */
using Quillet.Platform.Content;
using Quillet.Platform.Net;
using Quillet.Testing;

namespace Quillet.App.Tests.Content;

/// <summary>The remote load and the manifest pre-fetch against Debian's nginx, as users host bundles.</summary>
[Collection(ProcessWideStateCollection.Name)]
public sealed class NginxContentTests : IAsyncLifetime
{
    private NginxServer nginx = null!;

    public async Task InitializeAsync()
    {
        nginx = await NginxServer.StartAsync();
        // Set before a test builds its LoaderScene, because the manager's start-up probe goes to
        // this address.
        ConnectionManager.ping_URL = nginx.Url("/");
    }

    public async Task DisposeAsync() => await nginx.DisposeAsync();

    [Fact]
    public async Task A_remote_load_publishes_the_book_and_the_second_load_asks_the_server_nothing()
    {
        nginx.Put("book1", BookBundles.Book(1, objects: 2));
        using var scene = new LoaderScene(new HttpTransport(), isLocal: false, [nginx.Url("/books/book1")]);

        scene.Load(1);
        scene.Load(1);

        Assert.Equal([2, 2], scene.Published.Select(book => book.ObjectsPerBook.Count));
        Assert.Empty(scene.Errors);
        Assert.False(scene.LoadingScreen.ActiveSelf);
        // Two books were published but the server saw one request, so the second load was served
        // from the cache.
        Assert.Single(await nginx.Requests("/books/book1", atLeast: 1));
    }

    [Fact]
    public async Task A_dropped_load_looks_as_before_and_the_next_load_resumes_it()
    {
        var bundle = BookBundles.Book(1);
        nginx.Put("book1", bundle);
        await using var proxy = new CuttingProxy(nginx.BaseUrl);
        // Half the bundle gets through before the cut. Only the next transfer is cut, so the
        // second load can finish through the same proxy.
        proxy.CutNextAfter(bundle.Length / 2);
        using var scene = new LoaderScene(new HttpTransport(), isLocal: false, [proxy.Url("/books/book1")]);

        scene.Load(1);
        // Copied now, because the second load changes the published count and the test must judge
        // the state right after the drop.
        var afterDrop = (scene.Errors.ToList(), scene.LoadingScreen.ActiveSelf, scene.Published.Count);
        scene.Load(1);
        var requests = await nginx.Requests("/books/book1", atLeast: 2);

        Assert.StartsWith("error : ", Assert.Single(afterDrop.Item1), StringComparison.Ordinal);
        Assert.Equal((false, 0), (afterDrop.ActiveSelf, afterDrop.Count));
        Assert.Single(scene.Published);
        // Status 206 is a partial answer. Together with a body shorter than the bundle, it shows
        // that the second load asked only for the rest.
        Assert.Equal(206, requests[1].Status);
        Assert.InRange(requests[1].BodyBytes, 1, bundle.Length - 1);
    }

    [Fact]
    public void A_missing_book_logs_the_404_and_ends_the_loading_screen()
    {
        using var scene = new LoaderScene(new HttpTransport(), isLocal: false, [nginx.Url("/books/book1")]);

        scene.Load(1);

        Assert.Equal(["error : HTTP/1.1 404 Not Found"], scene.Errors);
        Assert.False(scene.LoadingScreen.ActiveSelf);
        Assert.Empty(scene.Published);
    }

    [Fact]
    public async Task Prefetch_caches_every_bundle_under_its_hash_and_a_second_run_downloads_nothing()
    {
        var book1 = BookBundles.Book(1);
        var book2 = BookBundles.Book(2, objects: 3);
        nginx.Put("book1", book1);
        nginx.Put("book2", book2);
        var manifest = new BundleManifest();
        manifest.Add("book1", ContentHash.Of(book1));
        manifest.Add("book2", ContentHash.Of(book2));
        // The manifest travels as a bundle too, holding one record under the type and record names
        // the loader looks for.
        nginx.Put("manifest", new BundleWriter().AddRecord(BundleManifest.TypeName, BundleManifest.RecordName, manifest.Write()).ToBytes());
        using var scene = new LoaderScene(new HttpTransport(), isLocal: false);

        Prefetch(scene);
        Prefetch(scene);

        Assert.Empty(scene.Errors);
        // The line is logged once in each run, the cached one included, hence two.
        Assert.Equal(2, scene.Infos.Count(line => line == "Found cached version of book2 version: " + ContentHash.ToHex(ContentHash.Of(book2))));
        Assert.Equal([ContentHash.Of(book1)], scene.Cache.CachedVersions("book1"));
        // The manifest is requested in both runs, but each bundle only in the first.
        Assert.Equal((1, 1, 2), ((await nginx.Requests("/books/book1", 1)).Count, (await nginx.Requests("/books/book2", 1)).Count, (await nginx.Requests("/books/manifest", 2)).Count));
    }

    private void Prefetch(LoaderScene scene)
    {
        var task = scene.Manager.StartTask(scene.Manager.DownloadAndCacheAssetBundle(nginx.Url("/books/manifest"), nginx.Url("/books")));
        Assert.True(RealTime.StepUntil(scene.World, () => task.IsFinished, seconds: 60));
    }
}
