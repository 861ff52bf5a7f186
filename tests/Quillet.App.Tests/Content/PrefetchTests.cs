/*
 * Checks the manifest pre-fetch and its log lines against scripted HTTP, so that faults can be
 * staged exactly. Each test scripts the bundles and a manifest of their hashes, builds a
 * LoaderScene on that transport and calls Run, which drives DownloadAndCacheAssetBundle to its end
 * and returns the info lines it logged. The lines show how far each bundle came, while the cache
 * and the transport's hit counts show what was stored and requested. Bundles are handled in
 * manifest order, and the first failure ends the run.
 */
using Quillet.Platform.Content;
using Quillet.Platform.Net;
using Quillet.Testing;

namespace Quillet.App.Tests.Content;

public sealed class PrefetchTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so scripted answers and hit counts start afresh.
    /// The probe is scripted here because it goes out when the scene starts.
    /// </summary>
    private readonly ScriptedHttp http = Probe.Answering();

    [Fact]
    public void Every_bundle_of_the_manifest_is_cached_under_its_hash_and_a_second_run_downloads_nothing()
    {
        var book1 = BookBundles.Book(1);
        var book2 = BookBundles.Book(2);
        http.Serve("/bundles/book1", book1);
        http.Serve("/bundles/book2", book2);
        http.Serve("/bundles/manifest", Manifest(("book1", ContentHash.Of(book1)), ("book2", ContentHash.Of(book2))));
        using var scene = new LoaderScene(http, isLocal: false);
        var hash1 = ContentHash.ToHex(ContentHash.Of(book1));
        var hash2 = ContentHash.ToHex(ContentHash.Of(book2));

        var firstRun = Run(scene);
        var secondRun = Run(scene);

        // A bundle that succeeds logs four lines, and only the third tells a download from a cache
        // answer: "200" is logged even when nothing was downloaded.
        string[] Expected(string how) =>
        [
            "Hash for bundle book1 is " + hash1, "200", "book1: " + how, "Found cached version of book1 version: " + hash1,
            "Hash for bundle book2 is " + hash2, "200", "book2: " + how, "Found cached version of book2 version: " + hash2,
        ];
        Assert.Equal(Expected("downloaded"), firstRun);
        Assert.Equal(Expected("answered from the cache, nothing downloaded"), secondRun);
        Assert.Equal((1, 1, 2), (http.Hits("/bundles/book1"), http.Hits("/bundles/book2"), http.Hits("/bundles/manifest")));
    }

    [Fact]
    public void A_manifest_that_lists_no_bundles_makes_no_further_requests()
    {
        // With no entries the run logs no info line at all, not even for the manifest itself.
        http.Serve("/bundles/manifest", Manifest());
        using var scene = new LoaderScene(http, isLocal: false);

        var lines = Run(scene);

        Assert.Empty(lines);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_missing_manifest_ends_the_run_with_an_error_and_caches_nothing()
    {
        // Nothing is scripted for the manifest's address, so the transport answers 404.
        using var scene = new LoaderScene(http, isLocal: false);

        Run(scene);

        Assert.StartsWith("Manifest " + ScriptedHttp.Url("/bundles/manifest") + " could not be fetched: HTTP/1.1 404", Assert.Single(scene.Errors), StringComparison.Ordinal);
        // The cache folder may not exist when nothing was stored, and enumerating a missing folder
        // throws, so its existence is tested first.
        Assert.False(Directory.Exists(scene.Cache.Folder) && Directory.EnumerateFiles(scene.Cache.Folder, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void A_failed_bundle_ends_the_run_and_the_bundles_before_it_stay_cached()
    {
        var book1 = BookBundles.Book(1);
        http.Serve("/bundles/book1", book1);
        // book2 and book3 have no scripted answer. Their hashes can be arbitrary because no bytes
        // ever arrive to be compared with them.
        http.Serve("/bundles/manifest", Manifest(("book1", ContentHash.Of(book1)), ("book2", 2), ("book3", 3)));
        using var scene = new LoaderScene(http, isLocal: false);

        var lines = Run(scene);

        // The first four lines belong to book1, which succeeded, so the slice begins at book2. It
        // stops after the 404, without a "downloaded" line.
        Assert.Equal(["Hash for bundle book2 is " + ContentHash.ToHex(2), "404"], lines[4..]);
        Assert.Single(scene.Cache.CachedVersions("book1"));
        Assert.Equal(0, http.Hits("/bundles/book3"));
    }

    [Fact]
    public void A_bundle_that_does_not_match_its_manifest_hash_is_an_error_and_never_cached()
    {
        var book1 = BookBundles.Book(1);
        // Serves another book's bytes under book1's name: a valid bundle whose hash differs from
        // the one in the manifest.
        http.Serve("/bundles/book1", BookBundles.Book(2));
        http.Serve("/bundles/manifest", Manifest(("book1", ContentHash.Of(book1))));
        using var scene = new LoaderScene(http, isLocal: false);

        var lines = Run(scene);
        var again = Run(scene);

        Assert.Equal(["Hash for bundle book1 is " + ContentHash.ToHex(ContentHash.Of(book1)), "200"], lines);
        // The second run fails in the same way, so the rejected bytes of the first were not kept
        // and reused.
        Assert.Equal(lines, again);
        Assert.All(scene.Errors, error => Assert.Contains("does not match its manifest hash", error, StringComparison.Ordinal));
        Assert.Equal(2, scene.Errors.Count());
        Assert.Empty(scene.Cache.CachedVersions("book1"));
    }

    [Fact]
    public void A_bundle_the_cache_cannot_store_is_an_error_and_not_reported_as_cached()
    {
        var book1 = BookBundles.Book(1);
        http.Serve("/bundles/book1", book1);
        http.Serve("/bundles/manifest", Manifest(("book1", ContentHash.Of(book1))));
        using var scene = new LoaderScene(http, isLocal: false);
        // A file where the bundle's folder of the cache belongs: nothing can be stored for it.
        Directory.CreateDirectory(scene.Cache.Folder);
        File.WriteAllText(Path.Combine(scene.Cache.Folder, "book1"), "in the way");

        var lines = Run(scene);

        // The lines stop after "200": neither "downloaded" nor "Found cached version" may appear
        // for a bundle that was not stored.
        Assert.Equal(["Hash for bundle book1 is " + ContentHash.ToHex(ContentHash.Of(book1)), "200"], lines);
        Assert.StartsWith("Bundle book1 from " + ScriptedHttp.Url("/bundles/book1") + " could not be stored in the cache: ", Assert.Single(scene.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// One slash joins the two parts whether or not the base ends in one, and a space in the name
    /// becomes %20.
    /// </summary>
    [Theory]
    [InlineData("http://host/bundles", "book1", "http://host/bundles/book1")]
    [InlineData("http://host/bundles/", "book1", "http://host/bundles/book1")]
    [InlineData("http://host", "a b", "http://host/a%20b")]
    public void A_bundle_address_is_the_base_address_and_the_escaped_name(string address, string name, string url) =>
        Assert.Equal(url, ConnectionManager.BundleAddress(address, name));

    /// <summary>
    /// Packs the given names and hashes as a manifest bundle. Called without arguments it gives a
    /// valid manifest with no entries.
    /// </summary>
    private static byte[] Manifest(params (string Name, UInt128 Hash)[] bundles)
    {
        var manifest = new BundleManifest();
        foreach (var (name, hash) in bundles)
        {
            manifest.Add(name, hash);
        }

        return new BundleWriter().AddRecord(BundleManifest.TypeName, BundleManifest.RecordName, manifest.Write()).ToBytes();
    }

    /// <returns>The info lines of this run, start-up probe lines aside.</returns>
    private string[] Run(LoaderScene scene)
    {
        // The scene's log spans all its runs, so the lines already there are counted and skipped
        // to return only this run's.
        var before = scene.Infos.Count();
        var task = scene.Manager.StartTask(scene.Manager.DownloadAndCacheAssetBundle(ScriptedHttp.Url("/bundles/manifest"), ScriptedHttp.Url("/bundles")));
        // Fails the test if the task has not finished by the time StepUntil gives up.
        Assert.True(RealTime.StepUntil(scene.World, () => task.IsFinished));
        // Probe lines can fall among the run's own, so they are dropped by their exact text. A
        // bundle's plain "200" differs from "Code : 200" and stays.
        return [.. scene.Infos.Skip(before).Where(l => l is not ("Checking internet" or "Code : 200"))];
    }
}
