using System.Text.RegularExpressions;

namespace Quillet.Platform.Tests;

/// <summary>Platform's folders form layers: read from the sources, no folder reaches back to one that uses it.</summary>
public sealed partial class FolderLayerTests
{
    private static readonly Dictionary<string, HashSet<string>> Uses = ReadUses();

    [Fact]
    public void No_folder_of_Platform_depends_on_itself_through_others()
    {
        Assert.True(Cycle() is null, $"Platform's folders form a cycle: {string.Join(" -> ", Cycle() ?? [])}");
    }

    [Fact]
    public void The_kernel_uses_only_the_clock_and_the_log()
    {
        Assert.Subset(new HashSet<string> { "Logging", "Timing" }, Uses["Core"]);
    }

    /// <summary>The first cycle found, its first folder repeated at the end, or null.</summary>
    private static List<string>? Cycle()
    {
        var done = new HashSet<string>();
        var path = new List<string>();
        foreach (var folder in Uses.Keys.Order(StringComparer.Ordinal))
        {
            if (Visit(folder, done, path) is { } cycle)
            {
                return cycle;
            }
        }

        return null;
    }

    private static List<string>? Visit(string folder, HashSet<string> done, List<string> path)
    {
        if (path.IndexOf(folder) is var at and >= 0)
        {
            return [.. path[at..], folder];
        }

        if (!done.Add(folder))
        {
            return null;
        }

        path.Add(folder);
        foreach (var used in Uses[folder].Order(StringComparer.Ordinal))
        {
            if (Visit(used, done, path) is { } cycle)
            {
                return cycle;
            }
        }

        path.RemoveAt(path.Count - 1);
        return null;
    }

    private static Dictionary<string, HashSet<string>> ReadUses()
    {
        var root = Path.Combine(RepositoryFolder(), "src", "Quillet.Platform");
        var folders = Directory.GetDirectories(root).Select(Path.GetFileName).OfType<string>()
            .Where(name => name is not ("bin" or "obj")).ToHashSet();
        var uses = folders.ToDictionary(folder => folder, _ => new HashSet<string>());
        foreach (var folder in folders)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                foreach (Match reference in NamespaceReference().Matches(LineComment().Replace(File.ReadAllText(file), string.Empty)))
                {
                    var used = reference.Groups[1].Value;
                    if (used != folder && folders.Contains(used))
                    {
                        uses[folder].Add(used);
                    }
                }
            }
        }

        return uses;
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

    [GeneratedRegex(@"\bQuillet\.Platform\.(\w+)")]
    private static partial Regex NamespaceReference();

    [GeneratedRegex("//.*")]
    private static partial Regex LineComment();
}
