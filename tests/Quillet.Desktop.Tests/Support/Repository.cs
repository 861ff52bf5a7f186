namespace Quillet.Desktop.Tests.Support;

/// <summary>The checkout the tests run from, for the content that is committed in it.</summary>
internal static class Repository
{
    public static string Folder { get; } = Find();

    public static string Content(params string[] parts) => Path.Combine([Folder, "content", .. parts]);

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quillet.sln")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository holding Quillet.sln was not found above the test binaries.");
    }
}
