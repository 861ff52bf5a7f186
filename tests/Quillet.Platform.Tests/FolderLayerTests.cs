/*
 * Reads a project's C# sources as text and checks which of its top-level folders name each other's
 * namespaces. ReadUses turns the sources into a map from each folder to the folders it uses; Cycle
 * and Visit search that map depth first, and one test looks up a single folder in it. The search
 * needs each used folder to be a key of the map, which holds because ReadUses takes both from the
 * same set of folders.
 */
using System.Text.RegularExpressions;

namespace Quillet.Platform.Tests;

/// <summary>
/// The engine's and the desktop program's folders form layers: read from the sources, no folder reaches back
/// to one that uses it.
/// </summary>
public sealed partial class FolderLayerTests
{
    [Theory]
    [InlineData("Quillet.Platform")]
    [InlineData("Quillet.Desktop")]
    public void No_folder_depends_on_itself_through_others(string project)
    {
        var uses = ReadUses(project);

        var cycle = Cycle(uses);

        Assert.True(cycle is null, $"{project}'s folders form a cycle: {string.Join(" -> ", cycle ?? [])}");
    }

    [Fact]
    public void The_kernel_uses_only_the_clock_and_the_log()
    {
        // Subset takes the allowed set first, so using only one of the two, or neither, passes as
        // well.
        Assert.Subset(new HashSet<string> { "Logging", "Timing" }, ReadUses("Quillet.Platform")["Core"]);
    }

    /// <summary>The first cycle found, its first folder repeated at the end, or null.</summary>
    private static List<string>? Cycle(Dictionary<string, HashSet<string>> uses)
    {
        var done = new HashSet<string>();
        var path = new List<string>();
        // The ordinal order makes a failing run report the same cycle each time.
        foreach (var folder in uses.Keys.Order(StringComparer.Ordinal))
        {
            if (Visit(uses, folder, done, path) is { } cycle)
            {
                return cycle;
            }
        }

        return null;
    }

    private static List<string>? Visit(Dictionary<string, HashSet<string>> uses, string folder, HashSet<string> done, List<string> path)
    {
        // This has to come before the check of done, since a folder on the current path is already
        // in done. With the path [A, B, C], reaching B again gives at = 1 and the cycle [B, C, B].
        if (path.IndexOf(folder) is var at and >= 0)
        {
            return [.. path[at..], folder];
        }

        if (!done.Add(folder))
        {
            return null;
        }

        path.Add(folder);
        foreach (var used in uses[folder].Order(StringComparer.Ordinal))
        {
            if (Visit(uses, used, done, path) is { } cycle)
            {
                return cycle;
            }
        }

        // Leaves only the chain from the starting folder on the path, so a folder reached twice by
        // separate branches is not taken for a cycle.
        path.RemoveAt(path.Count - 1);
        return null;
    }

    /// <summary>Each folder's files and the folders whose namespaces they name (a folder's namespace is what its files declare).</summary>
    private static Dictionary<string, HashSet<string>> ReadUses(string project)
    {
        var root = Path.Combine(RepositoryFolder(), "src", project);
        var sources = Directory.GetDirectories(root).Select(Path.GetFileName).OfType<string>()
            .Where(name => name is not ("bin" or "obj"))
            .ToDictionary(folder => folder, folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories)
                .Select(file => LineComment().Replace(File.ReadAllText(file), string.Empty)).ToList());
        var prefix = Regex.Escape(project) + @"\.(\w+)";
        // Maps the first name after the project's to the folder declaring it, which need not be
        // called the same. If several folders declare a name, the first one read keeps it.
        var folderOf = sources.SelectMany(s => s.Value.SelectMany(text => Regex.Matches(text, @"\bnamespace " + prefix).Select(m => (Name: m.Groups[1].Value, Folder: s.Key))))
            .DistinctBy(n => n.Name).ToDictionary(n => n.Name, n => n.Folder);
        // Names that no folder declares come back as null and are dropped by OfType; a folder's
        // use of itself is dropped too, or it would count as a cycle.
        return sources.ToDictionary(s => s.Key, s => s.Value
            .SelectMany(text => Regex.Matches(text, @"\b" + prefix).Select(m => folderOf.GetValueOrDefault(m.Groups[1].Value)))
            .OfType<string>().Where(used => used != s.Key).ToHashSet());
    }

    private static string RepositoryFolder()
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

    /// <summary>
    /// The dot stops at the line's end, so a namespace named only in a line comment or a doc
    /// comment is no use of it.
    /// </summary>
    [GeneratedRegex("//.*")]
    private static partial Regex LineComment();
}
