using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Quillet.Desktop.Vision;
using Quillet.Platform.Storage;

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
    /// <summary>A file to read: a regular file (links followed) within the size limit of its kind.</summary>
    public static Argument<FileInfo> ExistingFile(this Argument<FileInfo> argument, InputKind kind) => argument.Must(file => FileFault(file, kind));

    /// <inheritdoc cref="ExistingFile(Argument{FileInfo}, InputKind)"/>
    public static Option<FileInfo> ExistingFile(this Option<FileInfo> option, InputKind kind) => option.Must(file => FileFault(file, kind));

    public static Argument<FileInfo[]> ExistingFiles(this Argument<FileInfo[]> argument, InputKind kind) =>
        argument.Must(files => files.Select(file => FileFault(file, kind)).FirstOrDefault(fault => fault != null));

    public static Argument<DirectoryInfo> ExistingFolder(this Argument<DirectoryInfo> argument) => argument.Must(FolderFault);

    public static Option<T> ExistingFolder<T>(this Option<T> option)
        where T : FileSystemInfo? => option.Must(folder => FolderFault(folder!));

    /// <summary>A folder to write into: it may be missing (it is made), but it may not be a file.</summary>
    public static Argument<DirectoryInfo> FolderToWrite(this Argument<DirectoryInfo> argument) => argument.Must(FolderToWriteFault);

    public static Option<T> FolderToWrite<T>(this Option<T> option)
        where T : FileSystemInfo? => option.Must(folder => FolderToWriteFault(folder!));

    /// <summary>
    /// A file to write: it may be missing, but it may not be a folder, a device or a pipe, and the folder it goes
    /// into may not be a file.
    /// </summary>
    public static Option<FileInfo?> FileToWrite(this Option<FileInfo?> option) => option.Must(file =>
        file == null ? null : PathFault(file.ToString()) ?? AtomicFile.Fault(file.FullName) ?? ParentFault(file.FullName));

    /// <summary>An absolute http or https address.</summary>
    public static Argument<string> HttpUrl(this Argument<string> argument) => argument.Must(HttpUrlFault);

    /// <inheritdoc cref="HttpUrl(Argument{string})"/>
    public static Option<string?> HttpUrl(this Option<string?> option) => option.Must(text => text == null ? null : HttpUrlFault(text));

    /// <summary>Why a value is neither one of these words nor a file to read of its kind, or null when it is one of them.</summary>
    public static string? NeitherWordNorFile(string name, string? value, InputKind kind, params string[] words)
    {
        if (value == null || words.Contains(value, StringComparer.Ordinal))
        {
            return null;
        }

        return PathFault(value) == null && File.Exists(value)
            ? InputFile.Fault(value, kind) is { } fault ? $"{name}: {fault}" : null
            : $"{name} is '{value}': {(words.Length > 0 ? $"neither {string.Join(", ", words)} nor a file that exists" : "not a file that exists")}";
    }

    /// <summary>
    /// A camera: one of these words, or a picture or video file that opens as one, so a camera that cannot be
    /// opened (a picture past the pixel limit, a file OpenCV cannot read) is refused before a window opens.
    /// </summary>
    public static Option<string> Camera(this Option<string> option, params string[] words) => option.Must(name =>
        NeitherWordNorFile(option.Name, name, InputKind.Video, words)
        ?? (words.Contains(name, StringComparer.Ordinal) ? null : CameraChoice.FileFault(name) is { } fault ? $"{option.Name}: {fault}" : null));

    /// <summary>Addresses to listen on, separated by ';': http or https, a host, and a port from 0 to 65535.</summary>
    public static Option<string> ListenUrls(this Option<string> option) => option.Must(urls =>
        urls.Split(';', StringSplitOptions.TrimEntries).Select(ListenUrlFault).FirstOrDefault(fault => fault != null));

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<double> InRange(this Option<double> option, double min, double max = double.MaxValue)
    {
        var expected = min == double.MinValue ? "a finite number" : Range("a number", min, max, double.MaxValue);
        option.CustomParser = result => ParseNumber(option, result, expected, (string text, out double value) =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= min && value <= max);
        return option;
    }

    public static Option<double> Probability(this Option<double> option) => option.InRange(0, 1);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> InRange(this Option<int> option, int min = int.MinValue, int max = int.MaxValue)
    {
        var expected = min == int.MinValue ? "a whole number" : Range("a whole number", min, max, int.MaxValue);
        option.CustomParser = result => ParseNumber(option, result, expected, (string text, out int value) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max);
        return option;
    }

    /// <summary>
    /// Gives every number option of the command tree the invariant number rule, so that none is read in the
    /// machine's culture ("1,5" as 15) or left to a converter that fails outside the one-line report.
    /// </summary>
    public static void NumbersEverywhere(Command command)
    {
        foreach (var option in command.Options)
        {
            switch (option)
            {
                case Option<int> { CustomParser: null } whole:
                    whole.InRange();
                    break;
                case Option<double> { CustomParser: null } real:
                    real.InRange(double.MinValue);
                    break;
            }
        }

        foreach (var subcommand in command.Subcommands)
        {
            NumbersEverywhere(subcommand);
        }
    }

    /// <summary>A rule of the command's own: <paramref name="fault"/> gives the reason a value is refused, or null.</summary>
    public static Argument<T> Must<T>(this Argument<T> argument, Func<T, string?> fault)
    {
        argument.Validators.Add(result => Report(result, result.GetValueOrDefault<T>, fault));
        return argument;
    }

    /// <inheritdoc cref="Must{T}(Argument{T}, Func{T, string?})"/>
    public static Option<T> Must<T>(this Option<T> option, Func<T, string?> fault)
    {
        option.Validators.Add(result => Report(result, result.GetValueOrDefault<T>, fault));
        return option;
    }

    private delegate bool NumberParser<T>(string text, out T value);

    /// <summary>The option's one token as a number under <paramref name="parse"/>, or an error that shows the token and what was expected.</summary>
    private static T ParseNumber<T>(Option<T> option, ArgumentResult result, string expected, NumberParser<T> parse)
        where T : struct
    {
        // The parser is asked for an option that was not given too; its default stands then.
        if (result.Tokens.Count == 0)
        {
            return option.DefaultValueFactory is { } fallback ? fallback(result) : default;
        }

        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Join(' ', result.Tokens.Select(t => t.Value));
        if (parse(text, out var value))
        {
            return value;
        }

        result.AddError($"{option.Name} is {Quoted(text)}; it must be {expected}");
        return default;
    }

    // A number the rule refuses is shown as it was written; a word is quoted so its spaces show.
    private static string Quoted(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? text : $"'{Escaped(text)}'";

    private static string Escaped(string text) => text.Length > 80 ? text[..80] + "…" : text;

    private static void Report<T>(SymbolResult result, Func<T?> value, Func<T, string?> fault)
    {
        T? parsed;
        try
        {
            parsed = value();
        }
        catch (InvalidOperationException)
        {
            // A value its parser refused has its error already.
            return;
        }

        if (parsed != null && fault(parsed) is { } reason)
        {
            result.AddError(reason);
        }
    }

    private static string? FileFault(FileInfo file, InputKind kind) =>
        PathFault(file.ToString()) ?? InputFile.Fault(file.ToString(), kind);

    // A mistyped folder is refused rather than created, so a typo cannot scatter files over the file system.
    private static string? ParentFault(string path) => Path.GetDirectoryName(path) switch
    {
        { } parent when File.Exists(parent) => $"{parent} is a file, not a folder",
        { } parent when !Directory.Exists(parent) => $"{parent} does not exist",
        _ => null,
    };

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
