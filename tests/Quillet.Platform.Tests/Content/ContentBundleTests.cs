/*
 * Checks how ContentBundle reads archives: which ones it refuses and why, how records and assets
 * are listed and loaded, and what survives an unload. Bad builds one faulty archive for each kind
 * named in BadArchives, while NoteBundle builds the good one that the other tests share. Loads and
 * file opens finish only as the world is stepped, so those tests run RealTime.StepUntil before
 * they look at a result.
 */
using System.Buffers.Binary;
using Quillet.Platform.Content;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Storage;
using Quillet.Testing;

namespace Quillet.Platform.Tests.Content;

public class ContentBundleTests
{
    /// <summary>
    /// Low limits keep the oversized archives cheap to build: five entries or 2 MiB of content
    /// already exceed them.
    /// </summary>
    private static readonly ContentBundleLimits Small = new(MaxEntries: 4, MaxTotalBytes: 1 << 20);

    /// <summary>
    /// The first string picks a branch in Bad, the second is text the error must contain. "damaged
    /// data" has no branch of its own and is built by the default one, as a misspelt kind would be.
    /// </summary>
    public static TheoryData<string, string> BadArchives => new()
    {
        { "truncated", "truncated" },
        { "random bytes", "not a zip archive" },
        { "climbing name", "'../../x'" },
        { "absolute name", "'/etc/x'" },
        { "inflates past the bound", "inflates past the limit" },
        { "too many entries", "more than the limit of 4" },
        { "size that lies", "inflates past its declared size" },
        { "damaged data", "checksum mismatch" },
        { "no entries", "the archive holds no entries" },
        { "folders only", "the archive holds folders but no files" },
        { "control characters in a name", "'\\x1b[2J/../x'" },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_bad_archive_is_refused_with_a_clear_reason(string kind, string reason)
    {
        var error = Assert.Throws<BundleFormatException>(() => ContentBundle.FromBytes("bad", Bad(kind), Small));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Records_and_assets_are_listed_and_read_back()
    {
        var bundle = ContentBundle.FromBytes("notes", NoteBundle());

        // Sorting makes the comparison independent of archive order. "broken" is listed although
        // its JSON is invalid, so listing does not parse the records.
        Assert.Equal([("broken", "Note"), ("n1", "Note"), ("other", "Other")], bundle.Records.Order());
        Assert.Contains("a.png", bundle.EntrySizes.Keys);
        var picture = bundle.Assets.Picture("a.png")!;
        Assert.Equal((2, 3), (picture.Width, picture.Height));
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, picture.Rgba![..4]);
        // A second request returns the same object, so the picture is not decoded anew each time.
        Assert.Same(picture, bundle.Assets.Picture("a.png"));
    }

    /// <summary>
    /// A missing name and a record of another type both end with neither result nor error; only a
    /// record that cannot be read gives an error.
    /// </summary>
    [Theory]
    [InlineData("n1", "hello", null)]
    [InlineData("missing", null, null)]
    [InlineData("other", null, null)]
    [InlineData("broken", null, "broken is broken")]
    public void A_record_loads_off_the_main_thread_by_name_and_type(string name, string? text, string? error)
    {
        var world = HeadlessWorld.Create().World;
        // The type name has to match the one the records were added under, and the reader must be
        // registered before the load asks for it.
        world.System<RecordTypes>().Register<NoteRecord>("Note", NoteRecord.Read);
        var bundle = ContentBundle.FromBytes("notes", NoteBundle());

        var load = bundle.LoadRecordAsync<NoteRecord>(world, name);
        Assert.True(RealTime.StepUntil(world, () => load.IsDone));

        Assert.Equal(text, load.Result?.Text);
        if (error == null)
        {
            Assert.Null(load.Error);
        }
        else
        {
            Assert.StartsWith(error, load.Error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Unloading_keeps_every_object_already_taken()
    {
        var world = HeadlessWorld.Create().World;
        world.System<RecordTypes>().Register<NoteRecord>("Note", NoteRecord.Read);
        var bundle = ContentBundle.FromBytes("notes", NoteBundle());
        var load = bundle.LoadRecordAsync<NoteRecord>(world, "n1");
        RealTime.StepUntil(world, () => load.IsDone);

        bundle.Unload();
        var again = bundle.LoadRecordAsync<NoteRecord>(world, "n1");
        RealTime.StepUntil(world, () => again.IsDone);

        Assert.False(bundle.IsLoaded);
        // The picture is 2 by 3 pixels of 4 bytes each, hence 24 bytes, still readable after the
        // unload.
        Assert.Equal(24, load.Result!.Picture!.Rgba!.Length);
        // Loading from an unloaded bundle does not throw; the failure arrives through the load's
        // Error.
        Assert.Contains("unloaded", again.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_opens_with_progress_and_its_result_arrives_on_the_main_thread()
    {
        var world = HeadlessWorld.Create().World;
        using var folder = new TemporaryFolder("quillet-open-");
        var path = Path.Combine(folder.Path, "notes");
        File.WriteAllBytes(path, NoteBundle());

        var open = ContentBundle.OpenFileAsync(world, path);
        var missing = ContentBundle.OpenFileAsync(world, path + "-gone");

        // The world has not been stepped since the call, so the open cannot be done yet, however
        // fast the file was read.
        Assert.False(open.IsDone);
        Assert.InRange(open.Progress, 0f, 1f);
        Assert.True(RealTime.StepUntil(world, () => open.IsDone && missing.IsDone));
        Assert.Equal("notes", open.Result!.Name);
        Assert.Equal(1f, open.Progress);
        Assert.Null(missing.Result);
        Assert.Contains("notes-gone cannot be read", missing.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// "other" holds JSON that NoteRecord could read, so when it fails to load as a note the cause
    /// is its type, not its content.
    /// </summary>
    private static byte[] NoteBundle() => new BundleWriter()
        .AddRecord("Note", "n1", NoteRecord.Json("hello", "a.png"))
        .AddRecord("Other", "other", NoteRecord.Json("not a note"))
        .AddRecord("Note", "broken", "{ not json")
        .Add("a.png", TestAssets.Png(2, 3, 10, 20, 30))
        .ToBytes();

    private static byte[] Bad(string kind)
    {
        var good = new BundleWriter().AddRecord("Note", "n1", NoteRecord.Json("hello")).ToBytes();
        switch (kind)
        {
            case "truncated":
                return good[..(good.Length / 2)];
            case "random bytes":
                var noise = new byte[4096];
                new Random(7).NextBytes(noise);
                return noise;
            case "climbing name":
                return TestAssets.Zip(("../../x", [1]));
            case "absolute name":
                return TestAssets.Zip(("/etc/x", [1]));
            case "inflates past the bound":
                // 2 << 20 is 2,097,152 bytes against a limit of 1,048,576. Zeros compress so well
                // that the archive itself stays small.
                return TestAssets.Zip(("zeros", new byte[2 << 20]));
            case "too many entries":
                // Yields e0 to e4, one entry more than the limit of 4.
                return TestAssets.Zip([.. Enumerable.Range(0, 5).Select(i => ($"e{i}", new byte[] { 1 }))]);
            case "no entries":
                return TestAssets.Zip();
            case "folders only":
                return TestAssets.Zip(("books/", []));
            case "control characters in a name":
                return TestAssets.Zip(("\u001b[2J/../x", [1]));
            case "size that lies":
                var lying = TestAssets.Zip(("zeros", new byte[1000]));
                // Offset 24 of a central directory entry holds the uncompressed size. It now
                // claims 10 bytes while the data still inflates to 1000.
                BinaryPrimitives.WriteUInt32LittleEndian(lying.AsSpan(DirectoryEntry(lying) + 24), 10);
                return lying;
            default:
                var stored = new BundleWriter().Add("a.png", TestAssets.Png(4, 4, 1, 2, 3)).ToBytes();
                // The local header takes 30 bytes and the name "a.png" 5, so byte 60 is meant to
                // fall in the entry's data, where the damage shows up as a checksum mismatch.
                stored[60] ^= 0xFF;
                return stored;
        }
    }

    /// <summary>
    /// Searches backwards for the signature of a central directory entry and returns the offset of
    /// the last one, which is the only one in a single-entry zip. The directory follows the file
    /// data, so it is met first. The search starts 4 bytes from the end because each read takes 4.
    /// </summary>
    private static int DirectoryEntry(byte[] zip)
    {
        for (var at = zip.Length - 4; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) == 0x02014b50)
            {
                return at;
            }
        }

        throw new InvalidOperationException("no directory entry");
    }
}
