namespace Quillet.Desktop;

/// <summary>
/// The program's own content (scene, books, pages, ads, the carousel's clip), found from the executable rather
/// than the working folder: <c>content</c> beside it in an installed or published build, else the source tree's
/// <c>content</c> above its build output.
/// </summary>
public static class ContentFolder
{
    public static string Root { get; } = Find(AppContext.BaseDirectory);

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The nearest folder at or above <paramref name="executableFolder"/> holding content/scene.json.</summary>
    public static string Find(string executableFolder)
    {
        for (var folder = new DirectoryInfo(executableFolder); folder != null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(content, SceneContent.FileName)))
            {
                return content;
            }
        }

        // Nothing found: the working folder's, so that a missing file is named where a user would look.
        return Path.GetFullPath("content");
    }
}
