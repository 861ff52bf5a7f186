/*
 * Runs BundleCache against a loopback HTTP server and a cache folder in the temp directory,
 * checking what reaches the disk, what is answered from it and what is refused. xUnit builds a new
 * instance for each test case, so the world, cache and server are shared only within one case.
 * Most tests register a response under a path and call the local Fetch, which steps the world
 * until the fetch and the storing are done, then compare the result, the hit count and the files.
 * Tests about overlap, cancelling or storing call the cache directly, so that they can act before
 * everything has settled.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Testing;

namespace Quillet.Platform.Tests.Content;

public sealed class BundleCacheTests : IAsyncLifetime
{
    private readonly World world = RealHttp.World();
    private readonly BundleCache cache = new(Directory.CreateTempSubdirectory("quillet-cache-").FullName);
    /// <summary>
    /// Starting the server has to be awaited, which a field initializer cannot do, so
    /// InitializeAsync fills this in before the test body runs.
    /// </summary>
    private LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(cache.Folder, recursive: true);
    }

    [Fact]
    public void A_held_version_is_answered_from_disk_without_a_request()
    {
        server.Serve("/book1", Bundle("first"));
        var first = Fetch("/book1", 1);
        // The changed content exposes a needless request: had the second fetch gone to the server,
        // its text would be "replaced" and the hit count 2.
        server.Serve("/book1", Bundle("replaced"));

        var second = Fetch("/book1", 1);

        Assert.False(first.FromCache);
        Assert.True(second.FromCache);
        // An answer from disk still reports code 200, and the single hit is the one the first
        // fetch made.
        Assert.Equal((200L, 1), (second.ResponseCode, server.Hits("/book1")));
        Assert.Equal("first", Text(second.Result!));
        Assert.Equal([(UInt128)1], cache.CachedVersions("book1"));
    }

    [Fact]
    public void Another_version_or_a_cleared_cache_downloads_again()
    {
        server.Serve("/book1", Bundle("first"));
        Fetch("/book1", 1);
        server.Serve("/book1", Bundle("second"));

        // The version is part of what identifies a cached bundle, so version 1 on disk does not
        // answer for version 2 of the same URL.
        var newer = Fetch("/book1", 2);
        cache.ClearAll();
        var afterClear = Fetch("/book1", 1);

        Assert.Equal("second", Text(newer.Result!));
        Assert.Equal("second", Text(afterClear.Result!));
        // The three hits are version 1, version 2, and version 1 again after the clear. The last
        // one returns "second" because that is what the server holds by then.
        Assert.Equal(3, server.Hits("/book1"));
        Assert.Equal([(UInt128)1], cache.CachedVersions("book1"));
    }

    [Fact]
    public void A_dropped_connection_leaves_nothing_in_the_cache_and_the_next_fetch_downloads_whole()
    {
        var bundle = Bundle(new string('x', 50_000));
        server.DropHalfWay("/book1", bundle);

        // A broken connection does not throw here: the fetch ends with a null Result and the
        // reason in Error, so the helper returns as usual.
        var dropped = Fetch("/book1", 1);
        server.Serve("/book1", bundle);
        var retried = Fetch("/book1", 1);

        Assert.Null(dropped.Result);
        Assert.NotNull(dropped.Error);
        Assert.False(retried.FromCache);
        Assert.Equal(new string('x', 50_000), Text(retried.Result!));
        // This server names no validator to resume under, so nothing of the broken download is kept.
        Assert.Empty(Directory.EnumerateFiles(cache.Folder, "*.part", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_http_error_is_reported_with_its_code_and_not_cached(int code)
    {
        server.Status("/book1", code);

        var fetch = Fetch("/book1", 1);

        Assert.Equal(code, fetch.ResponseCode);
        // Only the start of the message is compared, which leaves the server's reason phrase after
        // the code open.
        Assert.StartsWith($"HTTP/1.1 {code}", fetch.Error, StringComparison.Ordinal);
        Assert.Empty(cache.CachedVersions("book1"));
    }

    [Fact]
    public void A_download_that_is_not_a_bundle_is_refused_and_not_cached()
    {
        // The body is HTML where a zip archive is expected, so the refusal has to come from
        // reading the content.
        server.Serve("/book1", "<html>not found</html>"u8.ToArray());

        var fetch = Fetch("/book1", 1);

        Assert.Contains("is not a usable bundle", fetch.Error, StringComparison.Ordinal);
        Assert.Empty(cache.CachedVersions("book1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_entry_damaged_in_transit_is_refused_even_when_its_local_header_agrees(bool localHeaderAgrees)
    {
        // The fixed seed gives the same bytes on each run. The arithmetic below counts on the
        // entry's data lying uncompressed in the archive, scan.Length bytes long.
        var scan = new byte[300_000];
        new Random(7).NextBytes(scan);
        var bytes = new BundleWriter().Add("scan.jpg", scan).ToBytes();
        // A zip local header has 30 fixed bytes, then the name and an extra field whose lengths
        // stand at offsets 26 and 28. For "scan.jpg" that is 30 + 8 = 38 plus any extra field.
        var dataStart = 30 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(28));
        // Flipping one byte in place changes no length or offset, so nothing but a checksum can
        // reveal the damage.
        bytes[dataStart + 200_000] ^= 0xFF;
        if (localHeaderAgrees)
        {
            // Offset 14 of the local header holds the entry's CRC-32. Rewriting it to fit the
            // damaged data leaves the zip's central directory with the old value, so a reader that
            // trusted the local copy alone would accept the entry.
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(14), Crc32.HashToUInt32(bytes.AsSpan(dataStart, scan.Length)));
        }

        server.Serve("/book1", bytes);

        var fetch = Fetch("/book1", 1);

        Assert.Contains("checksum mismatch", fetch.Error, StringComparison.Ordinal);
        Assert.Empty(cache.CachedVersions("book1"));
    }

    [Fact]
    public void A_cached_file_that_no_longer_verifies_is_thrown_away_and_fetched_again()
    {
        server.Serve("/book1", Bundle("good"));
        Fetch("/book1", 1);
        var stored = Directory.EnumerateFiles(cache.Folder, "*.bundle", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(stored);
        // The file keeps its length and its index is untouched, so the cache has to check the
        // content itself to notice the change.
        bytes[^30] ^= 0xFF;
        File.WriteAllBytes(stored, bytes);

        var again = Fetch("/book1", 1);

        Assert.False(again.FromCache);
        Assert.Equal("good", Text(again.Result!));
        // The second hit is the replacement download; a count of 1 would mean the damaged file had
        // been used.
        Assert.Equal(2, server.Hits("/book1"));
    }

    [Fact]
    public void Concurrent_fetches_of_one_url_and_version_download_once_and_each_gets_its_own_bundle()
    {
        var gate = new TaskCompletionSource();
        server.Pause("/book1", Bundle(new string('y', 20_000)), gate.Task);

        // Both calls are made before the world is stepped and while the gate is closed, so the
        // second cannot find a finished file and has to join the first download.
        var first = cache.Fetch(world, server.Url("/book1"), 1);
        var second = cache.Fetch(world, server.Url("/book1"), 1);
        Assert.True(RealTime.StepUntil(world, () => first.Progress > 0));
        gate.SetResult();
        Assert.True(RealTime.StepUntil(world, () => first.IsDone && second.IsDone));
        // Unloading the first bundle must leave the second one loaded, which fails if both fetches
        // were handed the same object.
        first.Result!.Unload();

        Assert.Equal(1, server.Hits("/book1"));
        Assert.True(second.Result!.IsLoaded);
    }

    [Fact]
    public async Task Cancelling_the_only_fetch_of_a_download_aborts_its_request_and_a_later_fetch_downloads_again()
    {
        // The returned task completes when the server sees the request aborted, so awaiting it
        // proves that the cancel reached the connection and did not merely end the fetch locally.
        var aborted = server.HoldUntilAborted("/book1", Bundle(new string('y', 20_000)));
        var given = cache.Fetch(world, server.Url("/book1"), 1);
        // Progress above 0 shows that bytes have arrived, so the cancel below hits a download that
        // is truly under way.
        Assert.True(RealTime.StepUntil(world, () => given.Progress > 0));

        given.Cancel();

        // The time limit turns an abort that never comes into a failure instead of a hanging test.
        await aborted.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(given.IsDone);
        Assert.Null(given.Result);
        server.Serve("/book1", Bundle("later"));
        var later = Fetch("/book1", 1);
        Assert.Equal("later", Text(later.Result!));
        // The aborted request counts as a hit too, so one more makes 2.
        Assert.Equal(2, server.Hits("/book1"));
    }

    [Fact]
    public void Cancelling_one_of_two_fetches_of_a_download_leaves_it_running_for_the_other()
    {
        var gate = new TaskCompletionSource();
        server.Pause("/book1", Bundle(new string('y', 20_000)), gate.Task);
        var given = cache.Fetch(world, server.Url("/book1"), 1);
        var kept = cache.Fetch(world, server.Url("/book1"), 1);
        Assert.True(RealTime.StepUntil(world, () => kept.Progress > 0));

        // The gate is still closed, so the download is unfinished when its first fetch leaves.
        // That fetch keeps a null Result even though the download later completes for the other.
        given.Cancel();
        gate.SetResult();

        Assert.True(RealTime.StepUntil(world, () => kept.IsDone));
        Assert.Null(given.Result);
        Assert.True(kept.Result!.IsLoaded);
        Assert.Equal(1, server.Hits("/book1"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_forgotten_bundle_is_fetched_again_whether_or_not_its_file_was_in_place(bool waitForItsFile)
    {
        server.Serve("/book1", Bundle("wrong"));
        var wrong = cache.Fetch(world, server.Url("/book1"), 1);
        // With false, the wait ends as soon as the bundle is usable, when its file may still be on
        // its way to disk. With true, Forget meets a file that is already stored.
        Assert.True(RealTime.StepUntil(world, () => wrong.IsDone && (!waitForItsFile || wrong.Stored.IsDone)));

        cache.Forget(server.Url("/book1"), 1);
        Assert.True(RealTime.StepUntil(world, () => cache.WhenStored().IsCompleted));
        // Taken before the next fetch, which stores version 1 again and would hide an entry that
        // Forget had left behind.
        var forgotten = cache.CachedVersions("book1");
        server.Serve("/book1", Bundle("right"));
        var again = Fetch("/book1", 1);

        Assert.Empty(forgotten);
        Assert.Equal(("right", false, 2), (Text(again.Result!), again.FromCache, server.Hits("/book1")));
        Assert.Equal([(UInt128)1], cache.CachedVersions("book1"));
    }

    [Fact]
    public void A_hostile_name_in_the_url_stays_inside_the_cache_folder()
    {
        // %2F is an escaped slash, so the decoded name is "../../escape", the form in which
        // CachedVersions is asked for it below.
        server.Serve("/..%2F..%2Fescape", Bundle("x"));

        var fetch = Fetch("/..%2F..%2Fescape", 1);

        Assert.NotNull(fetch.Result);
        var stored = Directory.EnumerateFiles(cache.Folder, "*.bundle", SearchOption.AllDirectories).Single();
        // The added separator matters: without it a sibling folder whose name merely begins with
        // the cache folder's name would pass as well.
        Assert.StartsWith(cache.Folder + Path.DirectorySeparatorChar, stored, StringComparison.Ordinal);
        Assert.Single(cache.CachedVersions("../../escape"));
    }

    /// <summary>
    /// The rows damage the index in three ways: a hash with a character that is not hexadecimal, a
    /// version that is not a number with the old value moved to another key so the JSON stays
    /// valid, and a file holding only the JSON literal null.
    /// </summary>
    [Theory]
    [InlineData("\"Hash\":\"", "\"Hash\":\"g")]
    [InlineData("\"Version\":\"", "\"Version\":\"zz\",\"Was\":\"")]
    [InlineData("{", "null,{")]
    public void A_damaged_index_is_a_miss_its_entry_is_removed_and_the_bundle_fetched_again(string find, string damage)
    {
        server.Serve("/book1", Bundle("good"));
        Fetch("/book1", 1);
        var index = Directory.EnumerateFiles(cache.Folder, "*.json", SearchOption.AllDirectories).Single();
        var text = File.ReadAllText(index);
        // The third row replaces the whole file; its find text is not used.
        File.WriteAllText(index, damage == "null,{" ? "null" : text.Replace(find, damage, StringComparison.Ordinal));

        // Listing comes before the fetch, so it meets the damaged index itself and must give an
        // empty list rather than throw.
        var listed = cache.CachedVersions("book1");
        var again = Fetch("/book1", 1);

        Assert.Empty(listed);
        Assert.False(again.FromCache);
        Assert.Equal("good", Text(again.Result!));
        Assert.Equal([(UInt128)1], cache.CachedVersions("book1"));
    }

    [Fact]
    public void A_verified_fetch_refuses_a_file_that_does_not_match_its_hash_and_caches_nothing()
    {
        // This bundle is never served; only its hash is used. The one served is well formed, so
        // the refusal can come from the hash alone.
        var wanted = Bundle("book1");
        server.Serve("/book1", Bundle("book2"));

        var fetch = cache.FetchVerified(world, server.Url("/book1"), ContentHash.Of(wanted), "book1");
        // Stored completes for a refused fetch as well, with the value false, so waiting on it
        // does not hang.
        Assert.True(RealTime.StepUntil(world, () => fetch.Stored.IsDone));

        Assert.Null(fetch.Result);
        Assert.Contains("does not match its manifest hash " + ContentHash.ToHex(ContentHash.Of(wanted)), fetch.Error, StringComparison.Ordinal);
        Assert.False(fetch.Stored.Result);
        Assert.Empty(Directory.EnumerateFiles(cache.Folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Opening_the_cache_clears_what_dead_runs_left_and_keeps_what_a_live_run_holds()
    {
        server.Serve("/book1", Bundle("kept"));
        Fetch("/book1", 1);
        var folder = Path.GetDirectoryName(Directory.EnumerateFiles(cache.Folder, "*.bundle", SearchOption.AllDirectories).Single())!;
        // These files are dated an hour back, and nothing holds them open. The two below count as
        // alive for different reasons: one is just as old but locked, the other is recent and
        // unlocked.
        string[] dead = [".0123abcd.part", "0-1.bundle", "2-3.json", ".4-5.json.6789.tmp", "7-8.resume"];
        string[] alive = ["9-a.part", ".fresh.part"];
        foreach (var name in dead.Concat(alive))
        {
            File.WriteAllText(Path.Combine(folder, name), "left over");
            File.SetLastWriteTimeUtc(Path.Combine(folder, name), name == ".fresh.part" ? DateTime.UtcNow : DateTime.UtcNow.AddHours(-1));
        }

        // The exclusive handle has to stay open while the constructor runs, since that is when the
        // leftovers are cleared.
        using (File.Open(Path.Combine(folder, "9-a.part"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var reopened = new BundleCache(cache.Folder);
            Assert.Single(reopened.CachedVersions("book1"));
        }

        Assert.All(dead, name => Assert.False(File.Exists(Path.Combine(folder, name)), name));
        Assert.All(alive, name => Assert.True(File.Exists(Path.Combine(folder, name)), name));
    }

    [Fact]
    public void A_bundle_whose_index_cannot_be_written_leaves_nothing_behind()
    {
        server.Serve("/book1", Bundle("x"));
        // This fetch only reveals which paths the cache uses for the bundle and its index, so that
        // the index path can be blocked.
        Fetch("/book1", 1);
        var bundlePath = Directory.EnumerateFiles(cache.Folder, "*.bundle", SearchOption.AllDirectories).Single();
        var indexPath = Path.ChangeExtension(bundlePath, ".json");
        File.Delete(bundlePath);
        File.Delete(indexPath);
        // A folder where the index belongs: the bundle is written, then its index cannot be.
        Directory.CreateDirectory(indexPath);
        // Capturing starts after the setup, so the single error asserted below belongs to the
        // second fetch.
        using var log = LogCapture.Begin();

        var fetch = cache.Fetch(world, server.Url("/book1"), 1);
        Assert.True(RealTime.StepUntil(world, () => fetch.Stored.IsDone));

        // A failure to store does not fail the fetch: the bundle is usable while Stored reports
        // false.
        Assert.Equal("x", Text(fetch.Result!));
        Assert.False(fetch.Stored.Result);
        Assert.StartsWith("Bundle book1 from " + server.Url("/book1") + " could not be stored in the cache: ", Assert.Single(log.Errors), StringComparison.Ordinal);
        // Only the folder made above may remain, so the bundle file and any temporary file must be
        // gone.
        Assert.Equal([indexPath], Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(indexPath)!));
        Assert.Empty(cache.CachedVersions("book1"));
    }

    private static byte[] Bundle(string text) => new BundleWriter().Add("text.txt", System.Text.Encoding.UTF8.GetBytes(text)).ToBytes();

    private static string Text(ContentBundle bundle) => System.Text.Encoding.UTF8.GetString(bundle.Entry("text.txt")!.Value.Span);

    /// <summary>
    /// Waits for the storing as well as the fetch, because a fetch can be done before its file is
    /// in place and a test that then looked in the folder would race with the write. Failed fetches
    /// are returned too, so callers check Error or Result themselves.
    /// </summary>
    private BundleFetch Fetch(string path, uint version)
    {
        var fetch = cache.Fetch(world, server.Url(path), version);
        Assert.True(RealTime.StepUntil(world, () => fetch.IsDone && cache.WhenStored().IsCompleted));
        return fetch;
    }
}
