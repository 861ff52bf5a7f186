using Quillet.Desktop.Commands;

namespace Quillet.Desktop.Tests;

public sealed class ContentFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quillet-layout-").FullName;

    /// <summary>Folders holding content/scene.json, where the executable sits, and the content it must find.</summary>
    public static TheoryData<string[], string, string> Layouts => new()
    {
        // Installed: /usr/lib/quillet/quillet with its content beside it.
        { ["usr/lib/quillet"], "usr/lib/quillet", "usr/lib/quillet/content" },
        // The source tree: the build output several folders below the checkout's content.
        { ["repo"], "repo/src/Quillet.Desktop/bin/Release/net10.0", "repo/content" },
        // A publish inside a checkout takes its own copy, not the sources above it.
        { ["repo", "repo/build/publish"], "repo/build/publish", "repo/build/publish/content" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_content_is_found_from_the_executable_whatever_the_working_folder(string[] contentAt, string executable, string expected)
    {
        foreach (var folder in contentAt)
        {
            var content = Directory.CreateDirectory(Path.Combine(root, folder, "content")).FullName;
            File.WriteAllText(Path.Combine(content, SceneContent.FileName), "{}");
        }

        var exe = Directory.CreateDirectory(Path.Combine(root, executable)).FullName;

        Assert.Equal(Path.Combine(root, expected), ContentFolder.Find(exe));
    }

    [Theory]
    [InlineData("1.0.0+abacfc53ecfc9926cb1eccdd636e4a039ff5f10e", "quillet 1.0.0 (commit abacfc53ecfc)")]
    [InlineData("1.2.3", "quillet 1.2.3 (commit unknown)")]
    [InlineData(null, "quillet unknown (commit unknown)")]
    public void The_version_line_names_the_version_and_the_commit(string? stamped, string line) =>
        Assert.Equal(line, VersionLine.Format(stamped));

    public void Dispose() => Directory.Delete(root, recursive: true);
}
