using System.CommandLine.Parsing;
using System.CommandLine;
using System.Globalization;

namespace Quillet.Desktop.Commands;

/// <summary>
/// The checks a command's arguments and options pass before the command works, one rule per kind of
/// value. A command gives each argument or option its rule where it declares it:
/// <code>
///   var folder = new Argument&lt;DirectoryInfo&gt;("folder").ExistingFolder();
///   var rate = new Option&lt;double&gt;("--fill-rate") { ... }.Probability();
/// </code>
/// A value that breaks its rule fails the parse, and <see cref="CommandRunner"/> prints the one line
/// "quillet &lt;command&gt;: &lt;reason&gt;" and exits 2 before the command's action runs.
/// </summary>
public static class InputRules
{
    public static Argument<FileInfo> ExistingFile(this Argument<FileInfo> argument) => argument.Must(FileFault);

    public static Option<FileInfo> ExistingFile(this Option<FileInfo> option) => option.Must(FileFault);

    public static Argument<FileInfo[]> ExistingFiles(this Argument<FileInfo[]> argument) =>
        argument.Must(files => files.Select(FileFault).FirstOrDefault(fault => fault != null));

    public static Argument<DirectoryInfo> ExistingFolder(this Argument<DirectoryInfo> argument) => argument.Must(FolderFault);

    public static Option<T> ExistingFolder<T>(this Option<T> option)
        where T : FileSystemInfo? => option.Must(folder => FolderFault(folder!));

    /// <summary>A folder to write into: it may be missing (it is made), but it may not be a file.</summary>
    public static Argument<DirectoryInfo> FolderToWrite(this Argument<DirectoryInfo> argument) => argument.Must(FolderToWriteFault);

    public static Option<T> FolderToWrite<T>(this Option<T> option)
        where T : FileSystemInfo? => option.Must(folder => FolderToWriteFault(folder!));

    /// <summary>A file to write: it may be missing, but it may not be a folder.</summary>
    public static Option<FileInfo?> FileToWrite(this Option<FileInfo?> option) => option.Must(file =>
        file == null ? null : PathFault(file.ToString()) ?? (Directory.Exists(file.FullName) ? $"{file} is a folder, not a file" : null));

    /// <summary>An absolute http or https address.</summary>
    public static Argument<string> HttpUrl(this Argument<string> argument) => argument.Must(HttpUrlFault);

    /// <inheritdoc cref="HttpUrl(Argument{string})"/>
    public static Option<string?> HttpUrl(this Option<string?> option) => option.Must(text => text == null ? null : HttpUrlFault(text));

    /// <summary>Why a value is neither one of these words nor a file that exists, or null when it is one of them.</summary>
    public static string? NeitherWordNorFile(string name, string? value, params string[] words) =>
        value == null || words.Contains(value, StringComparer.Ordinal) || (PathFault(value) == null && File.Exists(value))
            ? null
            : $"{name} is '{value}': {(words.Length > 0 ? $"neither {string.Join(", ", words)} nor a file that exists" : "not a file that exists")}";

    /// <summary>Addresses to listen on, separated by ';': http or https, a host, and a port from 0 to 65535.</summary>
    public static Option<string> ListenUrls(this Option<string> option) => option.Must(urls =>
        urls.Split(';', StringSplitOptions.TrimEntries).Select(ListenUrlFault).FirstOrDefault(fault => fault != null));

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<double> InRange(this Option<double> option, double min, double max = double.MaxValue) =>
        option.Must(value => double.IsFinite(value) && value >= min && value <= max ? null : $"{option.Name} is {Show(value)}; it must be {Range("a number", min, max, double.MaxValue)}");

    public static Option<double> Probability(this Option<double> option) => option.InRange(0, 1);

    public static Option<int> InRange(this Option<int> option, int min, int max = int.MaxValue) =>
        option.Must(value => value >= min && value <= max ? null : $"{option.Name} is {value}; it must be {Range("a whole number", min, max, int.MaxValue)}");

    /// <summary>A rule of the command's own: <paramref name="fault"/> gives the reason a value is refused, or null.</summary>
    public static Argument<T> Must<T>(this Argument<T> argument, Func<T, string?> fault)
    {
        argument.Validators.Add(result => Report(result, result.GetValueOrDefault<T>(), fault));
        return argument;
    }

    /// <inheritdoc cref="Must{T}(Argument{T}, Func{T, string?})"/>
    public static Option<T> Must<T>(this Option<T> option, Func<T, string?> fault)
    {
        option.Validators.Add(result => Report(result, result.GetValueOrDefault<T>(), fault));
        return option;
    }

    private static void Report<T>(SymbolResult result, T value, Func<T, string?> fault)
    {
        if (value != null && fault(value) is { } reason)
        {
            result.AddError(reason);
        }
    }

    private static string? FileFault(FileInfo file) =>
        PathFault(file.ToString()) ?? (File.Exists(file.FullName) ? null : Directory.Exists(file.FullName) ? $"{file} is a folder, not a file" : $"{file} does not exist");

    private static string? FolderFault(FileSystemInfo folder) =>
        PathFault(folder.ToString()) ?? (Directory.Exists(folder.FullName) ? null : File.Exists(folder.FullName) ? $"{folder} is a file, not a folder" : $"{folder} does not exist");

    private static string? FolderToWriteFault(FileSystemInfo folder) =>
        PathFault(folder.ToString()) ?? (File.Exists(folder.FullName) ? $"{folder} is a file, not a folder" : null);

    private static string? PathFault(string path) =>
        path.Contains('\0', StringComparison.Ordinal) ? $"the path '{path.Replace("\0", "\\0", StringComparison.Ordinal)}' holds a NUL character" : null;

    private static string? HttpUrlFault(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
            ? null
            : $"'{text}' is not an http or https address";

    private static string? ListenUrlFault(string text)
    {
        // Kestrel takes a host of * or + as "every address"; the URI parser does not.
        var parsed = text.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
        if (HttpUrlFault(parsed) != null)
        {
            return $"'{text}' is not an http or https address to listen on";
        }

        var uri = new Uri(parsed);
        return uri.AbsolutePath != "/" || uri.Query.Length > 0 ? $"'{text}' has a path; an address to listen on is a scheme, a host and a port" : null;
    }

    private static string Range<T>(string kind, T min, T max, T unbounded)
        where T : System.Numerics.INumber<T> =>
        max == unbounded ? $"{kind} of at least {Show(min)}" : $"{kind} from {Show(min)} to {Show(max)}";

    private static string Show<T>(T value)
        where T : IFormattable => value.ToString(null, CultureInfo.InvariantCulture);
}
