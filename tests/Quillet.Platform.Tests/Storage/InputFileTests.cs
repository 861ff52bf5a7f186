/*
 * Checks which paths InputFile agrees to read under a size limit, and the words it refuses the
 * others with. Each case names a kind of path, which Make creates in a fresh temporary folder. The
 * test asks Fault first and then reads, so the advance check and the read have to agree.
 */
using Quillet.Platform.Storage;

namespace Quillet.Platform.Tests.Storage;

public sealed class InputFileTests : IDisposable
{
    /// <summary>
    /// The limit is far above the seven bytes of "content" and far below the 1,073,741,824 of the
    /// sparse file.
    /// </summary>
    private static readonly InputKind Small = new("a small file", 1024);

    private readonly SpecialFiles files = new();

    /// <summary>What the path names, and the words of its fault (null when it may be read).</summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "regular", null },
        { "link to regular", null },
        { "fifo", "is a named pipe, not a regular file" },
        { "link to fifo", "is a named pipe, not a regular file" },
        { "device", "is a device, not a regular file" },
        { "folder", "is a folder, not a file" },
        { "too large", "is 1073741824 bytes, over the limit of 1024 for a small file" },
        { "missing", "does not exist" },
        { "dangling link", "does not exist" },
    };

    public void Dispose() => files.Dispose();

    [Theory]
    [MemberData(nameof(Paths))]
    public void Only_a_regular_file_within_its_kinds_limit_is_read(string what, string? fault)
    {
        var path = Make(what);

        var found = InputFile.Fault(path, Small);

        if (fault == null)
        {
            Assert.Null(found);
            Assert.Equal("content", InputFile.ReadAllText(path, Small));
        }
        else
        {
            Assert.Contains(fault, found, StringComparison.Ordinal);
            // The read must refuse by itself, without relying on an earlier Fault call. For
            // "/dev/zero" this has to happen before reading to the end, as that device has none.
            var refused = Assert.Throws<InputFileException>(() => InputFile.ReadAllBytes(path, Small));
            Assert.Equal(found, refused.Message);
        }
    }

    [Fact]
    public void A_byte_order_mark_is_no_part_of_the_text()
    {
        // The first three bytes are the UTF-8 byte order mark. Left in, it would be an invisible
        // character ahead of the brace, which a parser may reject.
        var path = files.Path("bom.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);

        Assert.Equal("{}", InputFile.ReadAllText(path, Small));
    }

    /// <summary>
    /// Only the requested entry is made, along with a link's target where one is needed. The target
    /// "nowhere" is never created, which leaves that link dangling. A name without an arm here
    /// throws instead of testing the wrong thing.
    /// </summary>
    private string Make(string what) => what switch
    {
        "regular" => files.Regular("a.txt"),
        "link to regular" => files.Link("link", files.Regular("b.txt")),
        "fifo" => files.Pipe("fifo"),
        "link to fifo" => files.Link("link-fifo", files.Pipe("fifo2")),
        "device" => "/dev/zero",
        "folder" => files.Folder,
        "too large" => files.Sparse("sparse", 1L << 30),
        "missing" => files.Path("missing"),
        "dangling link" => files.Link("dangling", files.Path("nowhere")),
        _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
    };
}
