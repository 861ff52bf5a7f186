/*
 * Drives ConnectionManager through whole book loads, from local bundles or a scripted HTTP server,
 * and checks what a user or listener would notice: published books, log lines, the slider, the
 * loading screen, the held bundle and the cache. Each test prepares the server or local file,
 * creates a LoaderScene, then either calls Load and inspects the result, or calls Start and steps
 * frames itself to observe a load midway. Gates and a held scheduler fix the order of events where
 * loads overlap or are cancelled.
 */
using System.Buffers.Binary;
using Quillet.Platform.Content;
using Quillet.Platform.Net;
using Quillet.Testing;

namespace Quillet.App.Tests.Content;

public sealed class BookLoaderTests
{
    private readonly ScriptedHttp http = Probe.Answering();

    /// <summary>
    /// The slider starts at 50, so ending at 0 proves that the load wrote it, and the single
    /// progress line proves that it did so once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_local_load_opens_the_named_bundle_sets_the_slider_once_and_publishes_its_record(bool inBookView)
    {
        using var scene = new LoaderScene(http, isLocal: true);
        scene.PutLocal(3, BookBundles.Book(3, objects: 2));
        scene.Slider.Value = 50;

        scene.Load(3, inBookView);

        var book = Assert.Single(scene.Published);
        Assert.Equal(("book3", 3, 2), (book.Name, book.bookID, book.ObjectsPerBook.Count));
        Assert.Equal(["Progress : 0"], scene.Infos.Where(l => l.StartsWith("Progress", StringComparison.Ordinal)));
        Assert.Equal(0, scene.Slider.Value);
        Assert.False(scene.LoadingScreen.ActiveSelf);
        Assert.Equal("book3", scene.Manager.assetBundle!.Name);
    }

    /// <summary>
    /// Book ids count from 1 and the address list from 0, so book 2 must fetch "/b" and leave "/a"
    /// untouched. The id also serves as the cache version.
    /// </summary>
    [Fact]
    public void A_remote_load_fetches_entry_n_minus_1_with_version_n_and_shows_its_progress()
    {
        var gate = new TaskCompletionSource();
        // The gate holds the response open, which lets the test look at the slider and screen
        // during the download rather than after it.
        http.Pause("/b", BookBundles.Book(2), gate.Task);
        using var scene = new LoaderScene(http, isLocal: false, [ScriptedHttp.Url("/a"), ScriptedHttp.Url("/b")]);

        var task = scene.Start(2);
        Assert.True(RealTime.StepUntil(scene.World, () => scene.Slider.Value > 0));
        var shown = scene.Slider.Value;
        var shownOnScreen = scene.LoadingScreen.ActiveSelf;
        gate.SetResult();
        RealTime.StepUntil(scene.World, () => task.IsFinished);

        Assert.True(shownOnScreen);
        Assert.InRange(shown, 1, 99);
        // The slider runs to 100 while the log uses a fraction: a slider at 50 is logged as 0.5.
        // The invariant culture keeps the decimal point whatever the machine's locale.
        Assert.Contains("Progress : " + (shown / 100).ToString(System.Globalization.CultureInfo.InvariantCulture), scene.Infos);
        Assert.Equal((0, 1), (http.Hits("/a"), http.Hits("/b")));
        Assert.Equal([(UInt128)2], scene.Cache.CachedVersions("b"));
        Assert.False(scene.LoadingScreen.ActiveSelf);
        Assert.True(task.IsFinished);
    }

    [Fact]
    public void A_second_load_comes_from_the_cache_even_when_the_server_has_replaced_the_bundle()
    {
        http.Serve("/book1", BookBundles.Book(1, objects: 1));
        using var scene = new LoaderScene(http, isLocal: false, [ScriptedHttp.Url("/book1")]);
        scene.Load(1);
        // The replacement has three objects instead of one, so a second published count of 1 can
        // only come from the cached copy.
        http.Serve("/book1", BookBundles.Book(1, objects: 3));

        scene.Load(1);

        Assert.Equal(1, http.Hits("/book1"));
        Assert.Equal([1, 1], scene.Published.Select(b => b.ObjectsPerBook.Count));
    }

    [Fact]
    public void A_connection_dropped_half_way_logs_one_error_ends_the_loading_screen_and_the_next_try_downloads_whole()
    {
        var bundle = BookBundles.Book(1);
        http.DropHalfWay("/book1", bundle);
        using var scene = new LoaderScene(http, isLocal: false, [ScriptedHttp.Url("/book1")]);

        scene.Load(1);
        // Errors, screen and cache are read before the retry, so the assertions below describe the
        // dropped load alone.
        var errors = scene.Errors.ToList();
        var screenAfterDrop = scene.LoadingScreen.ActiveSelf;
        var cachedAfterDrop = scene.Cache.CachedVersions("book1").Count;
        http.Serve("/book1", bundle);
        scene.Load(1);

        Assert.StartsWith("error : ", Assert.Single(errors), StringComparison.Ordinal);
        Assert.False(screenAfterDrop);
        Assert.Equal(0, cachedAfterDrop);
        Assert.Single(scene.Published);
        Assert.Equal(2, http.Hits("/book1"));
        // Half the bundle was sent before the drop and all of it on the retry. A resumed download
        // would have sent only the remainder, so this total proves that nothing partial was
        // reused.
        Assert.Equal(bundle.Length / 2 + bundle.Length, http.BytesSent("/book1"));
    }

    [Theory]
    [InlineData(404, "error : HTTP/1.1 404 Not Found")]
    [InlineData(500, "error : HTTP/1.1 500 Internal Server Error")]
    public void An_http_error_logs_its_line_and_ends_the_loading_screen(int code, string line)
    {
        http.Status("/book1", code);
        using var scene = new LoaderScene(http, isLocal: false, [ScriptedHttp.Url("/book1")]);

        scene.Load(1);

        Assert.Equal([line], scene.Errors);
        Assert.False(scene.LoadingScreen.ActiveSelf);
        Assert.Empty(scene.Published);
    }

    [Fact]
    public void A_fetched_file_that_is_not_a_bundle_logs_its_error_ends_the_loading_screen_and_leaves_no_bundle_held()
    {
        http.Serve("/book1", BookBundles.Book(1));
        // A repeatable pattern that is no zip archive: it begins 0, 138, 25, whereas a zip starts
        // with the letters PK.
        http.Serve("/book2", [.. Enumerable.Range(0, 2048).Select(i => (byte)(i * 7919 % 251))]);
        using var scene = new LoaderScene(http, isLocal: false, [ScriptedHttp.Url("/book1"), ScriptedHttp.Url("/book2")]);
        scene.Load(1);
        // The reference is taken before the second load, which clears the manager's field; without
        // it the test could not tell whether the first bundle was unloaded.
        var bundle1 = scene.Manager.assetBundle!;

        scene.Load(2);

        Assert.StartsWith("error : ", Assert.Single(scene.Errors), StringComparison.Ordinal);
        Assert.False(scene.LoadingScreen.ActiveSelf);
        Assert.False(bundle1.IsLoaded);
        Assert.Null(scene.Manager.assetBundle);
        Assert.Equal([1], scene.Published.Select(b => b.bookID));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public void The_in_book_flag_makes_no_difference_on_the_remote_path(int status)
    {
        // Each run is flattened to one string, so a difference in any listed outcome shows up in a
        // single comparison. Progress lines are left out of it.
        var outcomes = new[] { false, true }.Select(inBookView =>
        {
            if (status == 200)
            {
                http.Serve("/book1", BookBundles.Book(1, objects: 2));
            }
            else
            {
                http.Status("/book1", status);
            }

            // Both runs share one server, so hits are counted from here: going from 0 to 1 and
            // then from 1 to 2 both read as one download.
            var hitsBefore = http.Hits("/book1");
            using var scene = new LoaderScene(http, isLocal: false, [ScriptedHttp.Url("/book1")]);
            scene.Load(1, inBookView);
            return string.Join(" | ", [
                .. scene.Published.Select(b => $"{b.Name} {b.bookID} {b.ObjectsPerBook.Count}"),
                .. scene.Errors,
                .. scene.Infos.Where(l => !l.StartsWith("Progress : ", StringComparison.Ordinal)),
                $"screen {scene.LoadingScreen.ActiveSelf}", $"bundle {scene.Manager.assetBundle?.Name}",
                $"downloads {http.Hits("/book1") - hitsBefore}", $"cached {string.Join(',', scene.Cache.CachedVersions("book1"))}"]);
        }).ToList();

        Assert.Equal(outcomes[0], outcomes[1]);
        // Equal strings alone would also pass if both runs did nothing, so the first must show the
        // published book or an error.
        Assert.Contains(status == 200 ? "book1 1 2" : "error : ", outcomes[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// With one address only book 1 is valid. Id 0 would give index -1 and id 2 index 1, the two
    /// sides just outside the list, and neither may reach the server.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_book_outside_the_url_list_logs_an_error_and_hides_the_screen(int bookId)
    {
        using var scene = new LoaderScene(http, isLocal: false, [ScriptedHttp.Url("/book1")]);

        scene.Load(bookId);

        Assert.Equal([$"Book {bookId} has no bundle address: 1 are configured"], scene.Errors);
        Assert.False(scene.LoadingScreen.ActiveSelf);
        Assert.Empty(scene.Published);
        Assert.Equal(0, http.Hits("/book1"));
    }

    [Theory]
    [InlineData("truncated", "truncated")]
    [InlineData("random bytes", "not a zip archive")]
    [InlineData("climbing name", "'../../x'")]
    [InlineData("inflates past the bound", "inflates past the limit")]
    public void A_bad_bundle_file_ends_the_load_with_a_clear_line_and_nothing_published(string kind, string reason)
    {
        // The bound is lowered to 1 MiB, so the 2 MiB of zeros from BadBundle exceeds it while the
        // test stays small.
        using var scene = new LoaderScene(http, isLocal: true, limits: new ContentBundleLimits(MaxTotalBytes: 1 << 20));
        scene.PutLocal(1, BadBundle(kind));

        scene.Load(1);

        Assert.Contains(reason, Assert.Single(scene.Errors), StringComparison.Ordinal);
        Assert.False(scene.LoadingScreen.ActiveSelf);
        Assert.Null(scene.Manager.assetBundle);
        Assert.Empty(scene.Published);
    }

    /// <summary>
    /// The record must match in both type and name: the first case has the right type with another
    /// book's name, the second the right name with another type.
    /// </summary>
    [Theory]
    [InlineData("Book", "book2")]
    [InlineData("Note", "book1")]
    public void A_bundle_without_its_book_record_is_reloaded_up_to_the_limit_then_given_up(string typeName, string recordName)
    {
        using var scene = new LoaderScene(http, isLocal: true, settings: new ConnectionSettings { MaxRecordReloads = 2 });
        scene.PutLocal(1, BookBundles.WithRecord(typeName, recordName, BookBundles.RecordJson(1)));

        scene.Load(1);

        // One progress line for the first open and one for each of the two reloads makes three.
        Assert.Equal(3, scene.ProgressLines);
        Assert.Equal(["Bundle book1 holds no book record book1 after 2 reloads; giving up"], scene.Errors);
        Assert.Equal([1], scene.Failed);
        Assert.False(scene.LoadingScreen.ActiveSelf);
        Assert.Empty(scene.Published);
    }

    /// <summary>
    /// A missing record is worth a reload, so with a limit of 1 it costs two requests. A record
    /// that is present but broken fails at once and costs one. Either way the cached copy must go,
    /// or the next load would read the same bad bundle again.
    /// </summary>
    [Theory]
    [InlineData("another book's bundle", 2)]
    [InlineData("a broken record", 1)]
    public void A_fetched_bundle_without_a_usable_record_is_forgotten_the_failure_shown_and_the_next_load_fetches_again(string fault, int requests)
    {
        // The broken record carries the expected name book2 with its JSON cut short, while the
        // other case serves a healthy bundle that holds only book1.
        var wrong = fault == "a broken record" ? BookBundles.WithRecord("Book", "book2", "{ \"bookID\": 2, ") : BookBundles.Book(1);
        http.Serve("/book2", wrong);
        using var scene = new LoaderScene(http, isLocal: false, [ScriptedHttp.Url("/book1"), ScriptedHttp.Url("/book2")], settings: new ConnectionSettings { MaxRecordReloads = 1 });

        scene.Load(2);
        // These are read before the good bundle is served, so that they describe the failed load
        // only.
        var (failed, cached, hits) = (scene.Failed.ToList(), scene.Cache.CachedVersions("book2"), http.Hits("/book2"));
        http.Serve("/book2", BookBundles.Book(2));
        scene.Load(2);

        Assert.Equal([2], failed);
        Assert.Empty(cached);
        Assert.Equal(requests, hits);
        Assert.Equal([2], scene.Published.Select(b => b.bookID));
        Assert.Equal(requests + 1, http.Hits("/book2"));
        Assert.Equal([(UInt128)2], scene.Cache.CachedVersions("book2"));
    }

    [Theory]
    [InlineData("{ \"bookID\": 1, ", "is not a readable book")]
    [InlineData("missing.png", "names the picture missing.png, which the bundle does not hold")]
    public void A_record_that_cannot_be_read_is_an_error_without_reloads(string fault, string reason)
    {
        using var scene = new LoaderScene(http, isLocal: true);
        // The fault is either a picture name to put into a sound record or, without the .png
        // ending, the whole text of the record.
        var json = fault.EndsWith(".png", StringComparison.Ordinal) ? BookBundles.RecordJson(1, picture: fault) : fault;
        scene.PutLocal(1, BookBundles.WithRecord("Book", "book1", json));

        scene.Load(1);

        Assert.Equal(1, scene.ProgressLines);
        Assert.Contains(reason, Assert.Single(scene.Errors), StringComparison.Ordinal);
        Assert.StartsWith("Record book1 of bundle book1 cannot be read", scene.Errors.Single(), StringComparison.Ordinal);
        Assert.Empty(scene.Published);
    }

    /// <summary>
    /// Book 1 is held at the gate while book 2 arrives, so the books are published in the reverse
    /// of the order in which they were requested.
    /// </summary>
    [Fact]
    public void Two_loads_in_flight_both_publish_and_the_later_arrival_wins()
    {
        var gate = new TaskCompletionSource();
        http.Pause("/book1", BookBundles.Book(1), gate.Task);
        http.Serve("/book2", BookBundles.Book(2));
        using var scene = new LoaderScene(http, isLocal: false, [ScriptedHttp.Url("/book1"), ScriptedHttp.Url("/book2")]);
        var kept = new OwnEvents<Book>();
        // The event is static and outlives the scene, so the handler is removed again below. Its
        // last entry stands for what a listener that keeps the newest book would hold.
        ConnectionManager.OnBookLoaded += kept.Add;

        scene.Start(1);
        scene.Start(2);
        RealTime.StepUntil(scene.World, () => scene.Published.Count == 1);
        gate.SetResult();
        RealTime.StepUntil(scene.World, () => scene.Published.Count == 2);
        ConnectionManager.OnBookLoaded -= kept.Add;

        Assert.Equal([2, 1], scene.Published.Select(b => b.bookID));
        Assert.Equal(1, kept[^1].bookID);
    }

    [Fact]
    public void The_next_load_unloads_the_previous_bundle_but_its_book_stays_valid()
    {
        using var scene = new LoaderScene(http, isLocal: true);
        scene.PutLocal(4, BookBundles.Book(4));
        scene.PutLocal(5, BookBundles.Book(5));
        scene.Load(4);
        var bundle4 = scene.Manager.assetBundle!;

        scene.Start(5);
        // Read before this test steps another frame, so it shows that the old bundle goes when the
        // next load starts, not when it finishes.
        var unloadedAtOnce = !bundle4.IsLoaded;
        RealTime.StepUntil(scene.World, () => scene.Published.Count == 2);

        Assert.True(unloadedAtOnce);
        var object4 = scene.Published[0].ObjectsPerBook[0];
        // The 2×2 picture takes 4 bytes a pixel, hence 16, and the clip has the three samples
        // BookBundles gave it. Both remain readable although their bundle is unloaded.
        Assert.Equal(16, object4._2DImage!.Rgba!.Length);
        Assert.Equal(3, object4._ClipToBePlayedEnglish!.Samples!.Length);
        Assert.Equal("tri", object4._3DModel!.Instantiate(scene.LoadingScreen).Children[0].Name);
    }

    [Fact]
    public void A_record_read_under_way_when_the_next_load_unloads_its_bundle_still_publishes_its_book()
    {
        using var scene = new LoaderScene(http, isLocal: true);
        var background = new HeldBackground();
        // Background work now waits in the held scheduler, so the record read of book 4 can be
        // kept unfinished while book 5 starts.
        scene.World.BackgroundWork = background;
        scene.PutLocal(4, BookBundles.Book(4));
        scene.PutLocal(5, BookBundles.Book(5));

        scene.Start(4);
        // One held task means that the read has been queued. Starting book 5 any earlier would
        // unload the bundle before its read began, which is a different case.
        Assert.True(RealTime.StepUntil(scene.World, () => background.Held == 1), "the record read of book 4 never started");
        var bundle4 = scene.Manager.assetBundle!;
        scene.Start(5);
        var unloadedWhileReading = !bundle4.IsLoaded;
        background.Release();
        RealTime.StepUntil(scene.World, () => scene.Published.Count == 2);

        Assert.True(unloadedWhileReading);
        Assert.Empty(scene.Errors);
        // Once released, the two loads may finish in either order, so the ids are sorted before
        // comparing.
        Assert.Equal([4, 5], scene.Published.Select(b => b.bookID).Order());
        Assert.Equal(16, scene.Published.Single(b => b.bookID == 4).ObjectsPerBook[0]._2DImage!.Rgba!.Length);
    }

    [Fact]
    public void A_local_bundle_that_opens_after_its_load_was_cancelled_is_unloaded_and_never_published()
    {
        using var scene = new LoaderScene(http, isLocal: true);
        scene.PutLocal(3, BookBundles.Book(3));
        scene.Manager.StartLoad(3);
        // The open is under way once its progress is shown; it can only finish in a later frame.
        Assert.True(scene.World.StepUntil(() => scene.ProgressLines == 1, 600), "the open of book 3 never started");

        scene.Manager.CancelLoad();

        // The test waits for the late open to report itself. Without this wait the empty results
        // below would hold simply because the bundle had not opened yet.
        Assert.True(RealTime.StepUntil(scene.World, () => scene.Infos.Contains("Bundle book3 opened after its load was given up on; unloaded")));
        Assert.Empty(scene.Published);
        Assert.Null(scene.Manager.assetBundle);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Each kind fails at a different point: a file cut after 500 bytes, bytes that are no archive,
    /// an entry name that climbs out of its folder, and an entry that is small when packed but
    /// inflates to 2 MiB.
    /// </summary>
    private static byte[] BadBundle(string kind) => kind switch
    {
        "truncated" => BookBundles.Book(1)[..500],
        "random bytes" => [.. Enumerable.Range(0, 2048).Select(i => (byte)(i * 7919 % 251))],
        "climbing name" => TestAssets.Zip(("../../x", [1])),
        _ => TestAssets.Zip(("zeros", new byte[2 << 20])),
    };
}
