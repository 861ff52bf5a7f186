/*
 * Checks that AtomicFile replaces a file's content without changing what the file is: links, mode
 * and hard links survive, and anything but a regular file is refused. Each test makes its files in
 * a SpecialFiles folder, writes through AtomicFile and then examines the result on disk. The last
 * test covers clearing up the temporary files of an interrupted write.
 */
using Quillet.Platform.Storage;

namespace Quillet.Platform.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly SpecialFiles files = new();

    public void Dispose() => files.Dispose();

    [Fact]
    public void A_link_is_written_through_to_its_target_and_stays_a_link()
    {
        var target = files.Regular("record.json", "old");
        var link = files.Link("link.json", target);

        AtomicFile.WriteAllText(link, "new");

        Assert.Equal("new", File.ReadAllText(target));
        // Putting a new file at the link's own path would give the right text but destroy the
        // link.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_file_keeps_its_mode()
    {
        var path = files.Regular("private.json", "old");
        // Only the owner may read and write. A replacement created with default permissions could
        // open the content to others.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        AtomicFile.WriteAllText(path, "new");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void Every_hard_link_sees_the_new_content()
    {
        var path = files.Regular("one.json", "old");
        var other = files.Path("two.json");
        // This gives the same file a second name; it must exist before the write for the test to
        // mean anything.
        using (var ln = System.Diagnostics.Process.Start("ln", [path, other]))
        {
            ln.WaitForExit();
        }

        AtomicFile.WriteAllText(path, "new");

        Assert.Equal("new", File.ReadAllText(other));
        // A count of 2 shows that both names still share one file, so neither was split off by the
        // write.
        Assert.Equal(2, FileStatus.Of(path)!.Value.Links);
    }

    [Theory]
    [InlineData("fifo", "is a named pipe, not a regular file; it is not replaced")]
    [InlineData("link to fifo", "is a named pipe, not a regular file; it is not replaced")]
    [InlineData("folder", "is a folder, not a file")]
    public void What_is_no_regular_file_is_refused_and_left_as_it_was(string what, string fault)
    {
        var path = what switch
        {
            "fifo" => files.Pipe("fifo"),
            "link to fifo" => files.Link("link", files.Pipe("fifo")),
            _ => Directory.CreateDirectory(files.Path("folder")).FullName,
        };
        // Links are not followed here, so for "link to fifo" it is the link itself that must stay
        // unchanged.
        var before = FileStatus.Of(path, followLinks: false);

        var refused = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new"));

        Assert.Contains(fault, refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, FileStatus.Of(path, followLinks: false));
        // Fault gives the same words as the exception, without a write being tried.
        Assert.Equal(refused.Message, AtomicFile.Fault(path));
    }

    [Fact]
    public void An_interrupted_writes_temporary_files_are_removed_and_nothing_else()
    {
        var path = files.Regular("book1.json");
        // A leftover is named after its file: a dot, the file name, a hexadecimal part and ".tmp".
        // Only those of book1.json may go.
        var leftover = files.Regular(".book1.json.0123456789abcdef.tmp");
        var other = files.Regular(".book2.json.0123456789abcdef.tmp");

        AtomicFile.RemoveLeftovers(path);

        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(other));
        Assert.True(File.Exists(path));
    }
}
