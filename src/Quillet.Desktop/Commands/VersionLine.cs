using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet --version</c>: "quillet 1.0.0 (commit 0123456789ab)", from the version the build stamped.</summary>
public sealed class VersionLine : SynchronousCommandLineAction
{
    public static string Text { get; } = Format(typeof(VersionLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The build's "1.0.0+&lt;commit&gt;" as a line; a build made outside a git checkout has no commit.</summary>
    public static string Format(string? informationalVersion)
    {
        var parts = (informationalVersion ?? "unknown").Split('+', 2);
        var commit = parts.Length == 2 && parts[1].Length > 0 ? parts[1][..Math.Min(12, parts[1].Length)] : "unknown";
        return $"quillet {parts[0]} (commit {commit})";
    }

    public override int Invoke(ParseResult parseResult)
    {
        ArgumentNullException.ThrowIfNull(parseResult);
        parseResult.InvocationConfiguration.Output.WriteLine(Text);
        return 0;
    }
}
