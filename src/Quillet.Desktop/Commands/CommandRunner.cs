using System.CommandLine;
using System.CommandLine.Parsing;
using Quillet.Desktop.Window;
using Quillet.Platform.Logging;
using Quillet.Platform.Settings;
using Quillet.Platform.Storage;

namespace Quillet.Desktop.Commands;

/// <summary>
/// Runs a command line and reports every fault as one line, "quillet &lt;command&gt;: &lt;reason&gt;": exit code 2
/// for a usage error (found by the parse and the <see cref="InputRules"/>, before anything runs), 1 for a
/// failure. A fault nobody foresaw is reported the same way; its details go to the log file, not the screen.
/// </summary>
public static class CommandRunner
{
    public const int Failure = DesktopHost.Failure;
    public const int UsageError = 2;

    /// <summary>Runs the command line; SIGINT or SIGTERM stops the command cleanly and gives exit code 130 or 143.</summary>
    public static async Task<int> RunAsync(RootCommand root, string[] args, string logFile, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        using var signals = StopSignals.Listen();
        var code = await RunUntilStopped(root, args, logFile, errors, signals.Token);
        if (signals.ExitCode is { } stopped)
        {
            errors.WriteLine($"quillet: stopped by {signals.Signal}");
            return stopped;
        }

        return code;
    }

    private static async Task<int> RunUntilStopped(RootCommand root, string[] args, string logFile, TextWriter errors, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(root);
        InputRules.NumbersEverywhere(root);
        var name = "quillet";
        try
        {
            var parsed = root.Parse(args);
            name = CommandName(parsed.CommandResult);
            if (parsed.Errors.Count > 0)
            {
                errors.WriteLine($"{name}: {string.Join("; ", parsed.Errors.Select(e => OneLine(e.Message).TrimEnd('.')))}");
                return UsageError;
            }

            // The stop signals are ours: the library's own handling would end async commands only.
            return await parsed.InvokeAsync(new InvocationConfiguration { EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null }, stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return Failure;
        }
        catch (InputFileException e)
        {
            errors.WriteLine($"{name}: {e.Message}");
            return UsageError;
        }
        catch (Exception e) when (e is CommandException or SettingException)
        {
            errors.WriteLine($"{name}: {e.Message}");
            return Failure;
        }
        catch (Exception e)
        {
            using (var details = new FileLogSink(logFile))
            {
                details.Write(new LogLine(LogLevel.Error, $"{name} failed: {e.Message}", e));
            }

            errors.WriteLine($"{name}: {OneLine(e.Message)} (details in {logFile})");
            return Failure;
        }
    }

    /// <summary>"quillet", then the words of the subcommand: "quillet bundle info".</summary>
    private static string CommandName(CommandResult command)
    {
        var words = new List<string>();
        for (SymbolResult? at = command; at is CommandResult { Parent: not null } c; at = c.Parent)
        {
            words.Insert(0, c.Command.Name);
        }

        return string.Join(' ', ["quillet", .. words]);
    }

    private static string OneLine(string message) => string.Join(' ', message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
