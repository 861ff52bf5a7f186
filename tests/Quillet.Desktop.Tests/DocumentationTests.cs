/*
 * Checks the README and the Markdown files directly inside docs as plain text, without rendering
 * them. Documents yields paths relative to the repository folder, and both theories run once per
 * path, joining it to that folder again. Each gathers its faults in a list before asserting, so
 * one failure names them all.
 */
using System.Text.RegularExpressions;
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests;

/// <summary>The README and the docs stay readable in a terminal, and their links lead somewhere.</summary>
public sealed partial class DocumentationTests
{
    public static TheoryData<string> Documents()
    {
        var documents = new TheoryData<string> { "README.md" };
        // GetFiles promises no order and does not enter subfolders; sorting keeps the cases in the
        // same order on each machine.
        foreach (var path in Directory.GetFiles(Path.Combine(Repository.Folder, "docs"), "*.md").Order())
        {
            documents.Add(Path.GetRelativePath(Repository.Folder, path));
        }

        return documents;
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void No_line_is_longer_than_120_characters(string document)
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Folder, document));
        var tooLong = lines.Select((line, i) => (Number: i + 1, line.Length)).Where(l => l.Length > 120).ToList();
        Assert.True(tooLong.Count == 0, $"{document}: lines over 120 characters: {string.Join(", ", tooLong.Select(l => $"{l.Number} ({l.Length})"))}");
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_link_to_a_file_of_the_checkout_finds_it(string document)
    {
        var path = Path.Combine(Repository.Folder, document);
        var folder = Path.GetDirectoryName(path)!;
        // A target is resolved from the document's own folder, not the repository root, and its
        // fragment is cut first: guide.md#setup is looked up as guide.md. A folder counts as found
        // too.
        var broken = Link().Matches(File.ReadAllText(path))
            .Select(m => m.Groups["target"].Value)
            .Where(target => !target.Contains("://", StringComparison.Ordinal) && !target.StartsWith('#') && !target.StartsWith("mailto:", StringComparison.Ordinal))
            .Select(target => target.Split('#')[0])
            .Where(target => !File.Exists(Path.Combine(folder, target)) && !Directory.Exists(Path.Combine(folder, target)))
            .ToList();
        Assert.True(broken.Count == 0, $"{document}: links to nothing: {string.Join(", ", broken)}");
    }

    // A Markdown link or image: [text](target) or ![text](target "title").
    [GeneratedRegex(@"\]\((?<target>[^)\s]+)(?:\s+""[^""]*"")?\)")]
    private static partial Regex Link();
}
